namespace Velmora.Game;

// The book viewer. The pages lie inside the viewer, so closing it keeps the page for the next opening;
// each page carries its own turn button, so only the visible page's turn can be tapped.
public sealed partial class GameManager
{
    public void PushButtonOpenBook()
    {
        imageOpenBook.Show();
        PostEvent("Play_Book");
    }

    public void PushButtonCloseBook()
    {
        imageOpenBook.Hide();
        PostEvent("Play_Click");
    }

    public void PushButtonChangeBook1()
    {
        imageOpenBook2.Show();
        PostEvent("Play_Book");
    }

    public void PushButtonChangeBook2()
    {
        imageOpenBook3.Show();
        PostEvent("Play_Book");
    }

    // Page 1 is always shown under the others, so hiding both upper pages turns back to it.
    public void PushButtonChangeBook3()
    {
        imageOpenBook2.Hide();
        imageOpenBook3.Hide();
        PostEvent("Play_Book");
    }

    private void FirstOpenBook()
    {
        imageOpenBook.Show();
        PostEvent("Play_Book");
    }
}
