namespace Velmora.Game;

// Reward steps of the panel puzzles, run 1.5 s after the solving tap; each saves last, so a kill
// inside those 1.5 s leaves the set unsolved.
public sealed partial class GameManager
{
    private void GetMatch()
    {
        doesHaveMatch = 1;
        imageCrocodile.Hide();
        imageCrocodileOn.Show();
        GiveItem(Item.Match);
        PostEvent("Play_Good");
        SaveGamedata();
    }

    private void GetSense()
    {
        imageAnimalBox.Hide();
        imageAnimalBoxOn.Show();
        GiveItem(Item.Sense);
        PostEvent("Play_Good");
        SaveGamedata();
    }

    // The blackout covers the viewer opening by itself 1.5 s in.
    private void GetBook()
    {
        doesHaveBook = 1;
        imageZoomFruitBoxOff.Hide();
        imageZoomFruitBoxOn.Show();
        GiveItem(Item.Book);
        PostEvent("Play_Good");
        buttonStage3Back.Show();
        BlackOutOn();
        Invoke(nameof(FirstOpenBook), RewardDelay);
        SaveGamedata();
    }

    private void GetDoorKey()
    {
        imageMoonBox.Hide();
        imageMoonBoxOn.Show();
        GiveItem(Item.DoorKey);
        PostEvent("Play_Good");
        SaveGamedata();
    }

    private void OpenRainRoomDoor()
    {
        imageRainRoomDoor.Hide();
        imageRainRoomDoorOpen.Show();
        PostEvent("Play_Good");
        SaveGamedata();
    }

    private void GetUmbrella()
    {
        imageButterflyBox.Hide();
        imageButterflyBoxOn.Show();
        GiveItem(Item.Umbrella);
        PostEvent("Play_Good");
        SaveGamedata();
    }

    private void GetSaw()
    {
        imageLeafBox.Hide();
        imageLeafBoxOn.Show();
        GiveItem(Item.Saw);
        PostEvent("Play_Good");
        SaveGamedata();
    }
}
