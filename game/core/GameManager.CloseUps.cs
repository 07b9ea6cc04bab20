/*
 * Opens and closes the enlarged views that lie over a wall. Each CloseUp is a fixed description of
 * one view and the move buttons it covers, and the public handlers pass it to OpenCloseUp or
 * CloseCloseUp, which apply it to this controller. The two methods mirror each other, so a view's
 * open and close handlers must name the same CloseUp, or the wrong buttons come back.
 */
using Velmora.Platform;

namespace Velmora.Game;

public sealed partial class GameManager
{
    /// <summary>A close-up and the move buttons of its wall that it hides while open, in hiding order.</summary>
    internal sealed class CloseUp
    {
        /// <summary>
        /// Private, so the set of close-ups is limited to the static ones declared in this class.
        /// </summary>
        private CloseUp(Func<GameManager, ViewObject> view, params Func<GameManager, ViewObject>[] buttons)
        {
            View = view;
            Buttons = buttons;
        }

        /// <summary>
        /// A selector instead of the object itself: the static table is built without a
        /// GameManager, and the field is read at each call, after the scene has filled it.
        /// </summary>
        public Func<GameManager, ViewObject> View { get; }
        public Func<GameManager, ViewObject>[] Buttons { get; }

        /// <summary>
        /// Must stay above the close-ups. Static initialisers run in textual order, so if these
        /// came later the close-ups would capture null selectors and fail on opening.
        /// </summary>
        private static readonly Func<GameManager, ViewObject> S1L = g => g.buttonStage1Left, S1R = g => g.buttonStage1Right,
            S2L = g => g.buttonStage2Left, S2R = g => g.buttonStage2Right, S3L = g => g.buttonStage3Left,
            S3R = g => g.buttonStage3Right, S4L = g => g.buttonStage4Left, S4R = g => g.buttonStage4Right,
            S5R = g => g.buttonStage5Right, S6L = g => g.buttonStage6Left, S3Back = g => g.buttonStage3Back;

        public static readonly CloseUp PictureMountain = new(g => g.imageZoomPictureMountain, S1L, S1R);
        public static readonly CloseUp Moon = new(g => g.imageOpenMoon, S1L, S1R);
        public static readonly CloseUp RainRoomDoor = new(g => g.imageZoomRainRoomDoor, S1L, S1R);
        public static readonly CloseUp Crocodile = new(g => g.imageZoomCrocodile, S2L, S2R);
        /// <summary>
        /// Hides the right button first, unlike Crocodile on the same wall; the end result is the
        /// same.
        /// </summary>
        public static readonly CloseUp ButterflyBox = new(g => g.imageZoomButterflyBox, S2R, S2L);
        public static readonly CloseUp FruitBox = new(g => g.imageZoomFruitBox, S3L, S3R);
        // The closer views lean on the close-up beneath them to keep the wall's move buttons hidden.
        public static readonly CloseUp FruitBoxUP = new(g => g.imageZoomFruitBoxUP, S3Back);
        public static readonly CloseUp BrokenLastDoor = new(g => g.imageZoomBrokenLastDoor, S3L, S3R);
        /// <summary>
        /// With no buttons given, params yields an empty array, so both loops do nothing and just
        /// the view and the click remain.
        /// </summary>
        public static readonly CloseUp BrokenLastDoorUp = new(g => g.imageZoomBrokenLastDoorUp);
        public static readonly CloseUp MoonBox = new(g => g.imageZoomMoonBox, S4L, S4R);
        public static readonly CloseUp LeafBox = new(g => g.imageZoomLeafBox, S5R);
        /// <summary>
        /// This and the next three share one button. Closing any of them shows it, whether or not
        /// another is still open.
        /// </summary>
        public static readonly CloseUp AnimalBox = new(g => g.imageZoomAnimalBox, S6L);
        public static readonly CloseUp LastDoor = new(g => g.imageZoomLastDoor, S6L);
        public static readonly CloseUp Memo = new(g => g.imageMemo, S6L);
        public static readonly CloseUp LastLock = new(g => g.imageZoomLastLock, S6L);
    }

    /// <summary>Shows the close-up over the wall; its wall's move buttons go, so the player leaves by its back button.</summary>
    private void OpenCloseUp(CloseUp c)
    {
        c.View(this).Show();
        foreach (var b in c.Buttons) b(this).Hide();
        PostEvent("Play_Click");
    }

    /// <summary>
    /// Shows the listed buttons without remembering their earlier state. Nested views therefore
    /// unwind in steps: FruitBox hides left and right, FruitBoxUP then hides back; closing
    /// FruitBoxUP returns back alone, and left and right wait until FruitBox closes.
    /// </summary>
    private void CloseCloseUp(CloseUp c)
    {
        c.View(this).Hide();
        foreach (var b in c.Buttons) b(this).Show();
        PostEvent("Play_Click");
    }

    public void PushButtonZoomPictureMountain() => OpenCloseUp(CloseUp.PictureMountain);
    public void PushButtonZoomOutPictureMountain() => CloseCloseUp(CloseUp.PictureMountain);
    public void PushButtonCloseMoon() => CloseCloseUp(CloseUp.Moon);
    public void PushButtonZoomRainRoomDoor() => OpenCloseUp(CloseUp.RainRoomDoor);
    public void PushButtonZoomOutRainRoomDoor() => CloseCloseUp(CloseUp.RainRoomDoor);
    public void PushButtonZoomCrocodile() => OpenCloseUp(CloseUp.Crocodile);
    public void PushButtonZoomOutCrocodile() => CloseCloseUp(CloseUp.Crocodile);
    public void PushButtonZoomButterflyBox() => OpenCloseUp(CloseUp.ButterflyBox);
    public void PushButtonZoomOutButterflyBox() => CloseCloseUp(CloseUp.ButterflyBox);
    public void PushButtonZoomFruitBox() => OpenCloseUp(CloseUp.FruitBox);
    public void PushButtonZoomOutFruitBox() => CloseCloseUp(CloseUp.FruitBox);
    public void PushButtonZoomFruitBoxUP() => OpenCloseUp(CloseUp.FruitBoxUP);
    public void PushButtonZoomOutFruitBoxUP() => CloseCloseUp(CloseUp.FruitBoxUP);
    public void PushButtonZoomBrokenLastDoor() => OpenCloseUp(CloseUp.BrokenLastDoor);
    public void PushButtonZoomOutBrokenLastDoor() => CloseCloseUp(CloseUp.BrokenLastDoor);
    public void PushButtonZoomBrokenLastDoorUp() => OpenCloseUp(CloseUp.BrokenLastDoorUp);
    public void PushButtonZoomOutBrokenLastDoorUp() => CloseCloseUp(CloseUp.BrokenLastDoorUp);
    public void PushButtonZoomMoonBox() => OpenCloseUp(CloseUp.MoonBox);
    public void PushButtonZoomOutMoonBox() => CloseCloseUp(CloseUp.MoonBox);
    public void PushButtonZoomLeafBox() => OpenCloseUp(CloseUp.LeafBox);
    public void PushButtonZoomOutLeafBox() => CloseCloseUp(CloseUp.LeafBox);
    public void PushButtonZoomAnimalBox() => OpenCloseUp(CloseUp.AnimalBox);
    public void PushButtonZoomOutAnimalBox() => CloseCloseUp(CloseUp.AnimalBox);
    public void PushButtonZoomLastDoor() => OpenCloseUp(CloseUp.LastDoor);
    public void PushButtonZoomOutLastDoor() => CloseCloseUp(CloseUp.LastDoor);
    public void PushButtonZoomMemo() => OpenCloseUp(CloseUp.Memo);
    public void PushButtonZoomOutMemo() => CloseCloseUp(CloseUp.Memo);
    public void PushButtonZoomLastLock() => OpenCloseUp(CloseUp.LastLock);
    public void PushButtonZoomOutLastLock() => CloseCloseUp(CloseUp.LastLock);
}
