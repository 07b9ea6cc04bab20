/*
 * Picks the hint that fits the player's progress and shows it in the hint panel. Each row of
 * HintRules pairs a finished step with the step that follows it, and ShowHint runs down the table,
 * passing every holding rule's text to HintMessage, so the last text written is the one left on
 * screen. Progress is read from the integer doesHave flags at the moment of the tap; nothing here
 * changes or saves them. PushButtonHintOnReturn closes the panel again.
 */
namespace Velmora.Game;

public sealed partial class GameManager
{
    /// <summary>
    /// A rule holds when its first flag is 1 and its second is 0 (a missing flag always passes).
    /// The table runs from the end of the story back; every rule is tested and the last holding one wins,
    /// so the text belongs to the earliest step done whose next step is not.
    /// </summary>
    internal sealed record HintRule(Func<GameManager, int>? Done, Func<GameManager, int>? NotYet, string Ja, string Ko, string En)
    {
        /// <summary>
        /// The tests are for exactly 1 and exactly 0, so a flag with some other value would count
        /// as neither done nor still to do. With doesHaveHorn 1 and doesHaveLight 0, the antler
        /// rule holds and the chair rule after it does not.
        /// </summary>
        public bool Holds(GameManager g) => (Done == null || Done(g) == 1) && (NotYet == null || NotYet(g) == 0);
    }

    /// <summary>
    /// The rows form a chain: each row's NotYet flag is the Done flag of the row above it. With
    /// flags of 0 or 1 this means at least one rule holds: a new game matches only the last row,
    /// and a game with all the flags set matches only the first. A new step therefore needs its own
    /// row and a changed NotYet in the row below, or the chain breaks. Order matters too, as steps
    /// can be done early: with doesHaveHorn and doesHaveGrasses at 1 and the rest at 0, two rules
    /// hold, and the antler text wins because its row comes later.
    /// </summary>
    internal static readonly HintRule[] HintRules =
    {
        new(g => g.doesHaveKaminari, null,
            "最後の扉です。強弱関係にパネルを並び替えましょう。ヒントは赤い扉に貼ってあるメモ、赤い扉の装飾、 雷が落ちた絵画の中にあります。",
            "마지막 문입니다. 약육강식의 관계에 따라 나열합시다. 힌트는 붉은 색 문 근처에 두 개, 바뀐 그림의 안에 한 개 써 져 있습니다.",
            "Last door. Change panels, A note on red door, Decorations for red door, The picture about thunder, these are hints."),
        new(g => g.doesHaveOpenDriver, g => g.doesHaveKaminari,
            "ガラスを外したら絵に触れて真実の絵にしましょう。",
            "유리를 빼내면 퍼즐을 맞춰서 진실의 그림으로 만듭니다.",
            "When you take the glass off, Touch the picture for making the real picture."),
        new(g => g.doesHaveLeafSaw, g => g.doesHaveOpenDriver,
            "大きな絵にかかったガラスをドライバーで外しましょう。",
            "커다란 그림에 박힌 유리를 드라이버로 뽑아냅니다.",
            "Look at the big picture, Take the glass off with the screwdriver."),
        new(g => g.doesHaveSaw, g => g.doesHaveLeafSaw,
            "ノコギリで草を切り取りましょう。",
            "톱으로 풀을 자릅니다.",
            "Saw the plants."),
        new(g => g.doesHaveDriver, g => g.doesHaveSaw,
            "緑の箱は散らばった絵に書いてある草木の長さがヒントです。長い順に並び替えましょう。",
            "녹색 상자는 흩어진 그림에 써있는 초목의 길이가 힌트입니다.",
            "The plants length on pictures will be a hint for green box, Let’s change the order, Follow the length."),
        new(g => g.doesHaveUmbrellaOn, g => g.doesHaveDriver,
            "傘を差したら手に持っているドライバーが取れそうです。",
            "우산을 쓰니까 손에 들려 있는 드라이버가 떨어질 것 같습니다.",
            "When you open the umbrella, You can take a screwdriver."),
        new(g => g.doesHaveRainRoomDoorOpen, g => g.doesHaveUmbrellaOn,
            "雨が降ってるので傘を差しましょう。",
            "비가 있기 때문에 우산을합시다.",
            "Take an umbrella in the rain."),
        new(g => g.doesHaveUmbrella, g => g.doesHaveRainRoomDoorOpen,
            "鹿についてるドアの鍵はかじられたドーナッツがヒントです。",
            "사슴에게 달려 있는 문의 열쇠는 한 입 베어먹은 도너츠가 힌트입니다.",
            "Bited a doughnut will be a hint for opening the door of a dear."),
        new(g => g.doesHaveButterfly, g => g.doesHaveUmbrella,
            "茶色のケースに蝶を入れて、本のページの順に並び替えましょう。",
            "갈색 케이스에 나비를 넣어서, 책 페이지 순서대로 나열합니다.",
            "Put a butterfly into the brown box, Change a row of book pages."),
        new(g => g.doesHaveHamsterWheel, g => g.doesHaveButterfly,
            "吊り下がった電球に光が灯って蝶が集まってきました。",
            "매달린 전구에 빛이 들어와 나비가 모여들었어요.",
            "Butterflies are flying around the light."),
        new(g => g.doesHaveHamsterOpen, g => g.doesHaveHamsterWheel,
            "ハムスターに回し車をあげましょう。",
            "햄스터에게 쳇바퀴를 줍니다.",
            "Give a circle toy for a hamster."),
        new(g => g.doesHaveDoorKey, g => g.doesHaveHamsterOpen,
            "ハムスターの檻を取った鍵で開けてあげましょう。",
            "햄스터 우리를 획득한 열쇠로 열어줍니다.",
            "Let's open the hutch. Use the key."),
        new(g => g.doesHaveHamsterGrasses, g => g.doesHaveDoorKey,
            "キノコの横にある箱を開けるには鹿の近くにある5つ並んだ月がヒントです。",
            "버섯 옆에 있는 상자를 열기 위해서는 사슴 근처의 다섯 개의 늘어서 있는 달이 힌트입니다.",
            "If you want open the box beside a mushroom, The hint is five moons nearby a dear."),
        new(g => g.doesHaveGrasses, g => g.doesHaveHamsterGrasses,
            "虫眼鏡で草の穴をのぞいてみましょう。",
            "돋보기로 잎의 구멍을 들여다봅니다.",
            "Use the magnifying glass for looking the hole of glass."),
        new(g => g.doesHaveWheel, g => g.doesHaveGrasses,
            "月の下の虫眼鏡を取りましょう。",
            "달 아래에 있는 돋보기를 집어듭니다.",
            "Take a magnifying glass under the moon."),
        new(g => g.doesHaveInBook, g => g.doesHaveWheel,
            "月の目元にある鍵穴は赤い扉にかかってる鍵で開けられます。",
            "달의 눈가에 있는 열쇠 구멍은 붉은 문에 걸려 있는 열쇠로 열 수 있습니다.",
            "Take a key from red door, Put the key in the lock. The lock is under the moon."),
        new(g => g.doesHaveBook, g => g.doesHaveInBook,
            "本棚に本を入れましょう。",
            "책장에 책을 넣습니다.",
            "Put a book on the shelf."),
        new(g => g.doesHaveNotSmoke, g => g.doesHaveBook,
            "石膏像の目には果実の数をいれましょう。",
            "동상의 눈에 떨어져 있는 과일의 수를 넣습니다.",
            "Put a number on eyes of a bronze statue. The number of fruits will be the hint."),
        new(g => g.doesHaveSense, g => g.doesHaveNotSmoke,
            "扇子でパイプの煙を払いましょう。",
            "부채로 파이프의 연기를 떨쳐냅시다.",
            "Use a fun to cut off the smoke."),
        new(g => g.doesHaveCandleFireend, g => g.doesHaveSense,
            "本棚にある箱を開けるには燃え尽きたロウソクで出来た影絵がヒントです。",
            "책장에 있는 상자를 열기 위해서는 완전히 타버린 초의 그림자가 힌트입니다.",
            "If you want open the box on the shelf, Look at the art about a candle."),
        new(g => g.doesHaveMatch, g => g.doesHaveCandleFireend,
            "マッチでロウソクに火を灯しましょう。",
            "성냥으로 촛불을 켭시다.",
            "Light a candle with a match."),
        new(g => g.doesHaveLightStandOn, g => g.doesHaveMatch,
            "ワニの牙の色は絵画に写る山の色がヒントです。",
            "악어의 어금니 색은 그림에 있는 산의 색이 힌트입니다.",
            "The color of crocodile's tusk is a hint about the color of the mountain in the art."),
        new(g => g.doesHaveLight, g => g.doesHaveLightStandOn,
            "落ちている電気スタンドに電球をつけましょう。",
            "떨어져 있는 전기 스탠드에 전구를 붙입시다.",
            "Turn on the light."),
        new(g => g.doesHaveHorn, g => g.doesHaveLight,
            "鹿にツノがつけられるようです。",
            "사슴에게 뿔을 붙일 수 있을 것 같습니다.",
            "Look at a pair of antlers."),
        new(null, g => g.doesHaveHorn,
            "ツノが家の中の椅子の上に置いてあります。",
            "뿔이 의자 위에 놓여져 있습니다.",
            "There is a horn on the chair in the house."),
    };

    public void PushButtonHint() => ShowHint();

    /// <summary>
    /// Reads the flags afresh on each call, so a hint asked for after a step has been finished
    /// moves on without any stored hint position.
    /// </summary>
    public void ShowHint()
    {
        // There is no early exit on purpose of the table's order: stopping at the first match
        // would give the hint for the latest step reached instead of the earliest one left open.
        foreach (var rule in HintRules)
            if (rule.Holds(this)) HintMessage(Lang(rule.Ja, rule.Ko, rule.En));
    }

    /// <summary>
    /// May run several times within one ShowHint call. Showing the panel again is harmless then,
    /// and each SetText replaces the text of the rule before.
    /// </summary>
    private void HintMessage(string mes)
    {
        imageHintOn.Show();
        HintMessageText.SetText(mes);
    }

    /// <summary>
    /// Closes the menu along with the hint, so the player returns to the room and not to the menu.
    /// </summary>
    public void PushButtonHintOnReturn()
    {
        imageHintOn.Hide();
        imageMenu.Hide();
    }
}
