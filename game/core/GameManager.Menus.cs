/*
 * Shows and hides the menu and the title question; a yes posts All_Stop before TitleScene loads,
 * and saves nothing.
 */
namespace Velmora.Game;

public sealed partial class GameManager
{
    public void PushbuttonMenu() => imageMenu.Show();

    public void PushbuttonMenuClose() => imageMenu.Hide();

    public void PushbuttonTitle() => imageTitle.Show();

    public void PushbuttonTitleYes()
    {
        PostEvent("All_Stop");
        LoadScene("TitleScene");
    }

    public void PushbuttonTitleNo() => imageTitle.Hide();
}
