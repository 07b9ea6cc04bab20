namespace Velmora.Game;

public sealed partial class GameManager
{
    /// <summary>Brings the wall in view onto the screen by shifting the panel that carries all eight.</summary>
    private void DisplayWall()
    {
        switch (wallNo)
        {
            case WALL_1: panelWalls.SetLocalPosition(0, 0, 0); break;
            case WALL_2: panelWalls.SetLocalPosition(-1000, 0, 0); break;
            case WALL_3: panelWalls.SetLocalPosition(-2000, 0, 0); break;
            case WALL_4: panelWalls.SetLocalPosition(-3000, 0, 0); break;
            case WALL_5: panelWalls.SetLocalPosition(-2000, 1500, 0); break;
            case WALL_6: panelWalls.SetLocalPosition(-3000, 1500, 0); break;
            case WALL_7: panelWalls.SetLocalPosition(0, 1500, 0); break;
            case WALL_8: panelWalls.SetLocalPosition(-4000, 0, 0); break;
        }
    }

    // The wall ahead plays full and centred, its neighbours half and panned to their side, the opposite one silent.
    private void StageTargets(float s1, float s2, float s3, float s4, float s5, float gn, float gt, float syn, float vln)
    {
        stage1rtpcA = s1; stage2rtpcA = s2; stage3rtpcA = s3; stage4rtpcA = s4; stage5rtpcA = s5;
        stage1rtpcPA = gn; stage2rtpcPA = gt; stage3rtpcPA = syn; stage4rtpcPA = vln;
    }

    public void PushButtonMove1()
    {
        StageTargets(100, 50, 0, 50, 0, 50, 100, 50, 0);
        wallNo = WALL_1;
        PostEvent("Play_Click");
        DisplayWall();
    }

    public void PushButtonMove2()
    {
        StageTargets(50, 100, 50, 0, 0, 0, 50, 100, 50);
        wallNo = WALL_2;
        PostEvent("Play_Click");
        DisplayWall();
    }

    public void PushButtonMove3()
    {
        StageTargets(0, 50, 100, 50, 0, 50, 0, 50, 100);
        PfrtpcA = 100; AmbirtpcA = 100;
        wallNo = WALL_3;
        PostEvent("Play_Click");
        DisplayWall();
    }

    public void PushButtonMove4()
    {
        StageTargets(50, 0, 50, 100, 0, 100, 50, 0, 50);
        PfrtpcA = 100; AmbirtpcA = 100; PictureVolrtpcA = 0;
        wallNo = WALL_4;
        PostEvent("Play_Click");
        DisplayWall();
    }

    public void PushButtonMove5() => EnterSideRoom("Play_Click");

    public void PushButtonMove5SoundDoor() => EnterSideRoom("Play_Door");

    private void EnterSideRoom(string sound)
    {
        StageTargets(0, 0, 0, 0, 100, 100, 50, 0, 50);
        PfrtpcA = 0; AmbirtpcA = 0;
        wallNo = WALL_5;
        PostEvent(sound);
        DisplayWall();
    }

    public void PushButtonMove6()
    {
        StageTargets(0, 0, 0, 0, 100, 100, 50, 0, 50);
        wallNo = WALL_6;
        PostEvent("Play_Click");
        DisplayWall();
    }

    /// <summary>The rain room keeps the stage mix of wall 1 and mutes the music and ambience under the rain.</summary>
    public void PushButtonMove7()
    {
        InstVolrtpcA = 0; PAVolrtpcA = 0;
        wallNo = WALL_7;
        PostEvent("Play_Door");
        PostEvent("Play_Ame");
        DisplayWall();
    }

    /// <summary>Only what the player has switched on comes back after the rain.</summary>
    public void PushButtonMove1StopAme()
    {
        if (InstVolOn == 1) InstVolrtpcA = 100;
        if (PAVolOn == 1) PAVolrtpcA = 100;
        wallNo = WALL_1;
        PostEvent("Play_Door");
        PostEvent("Stop_Ame");
        DisplayWall();
    }

    public void PushButtonMove8()
    {
        StageTargets(0, 0, 0, 0, 0, 100, 50, 0, 50);
        wallNo = WALL_8;
        PostEvent("Play_InPictureRoom");
        DisplayWall();
    }

    /// <summary>Starts the picture room's music once per record; later entries only bring its level up.</summary>
    public void PushButtonMove8BGM()
    {
        if (doesHavePictureBGM == 0)
        {
            doesHavePictureBGM = 1;
            SaveGamedata();
            PostEvent("Play_Picture");
        }
        if (PAVolOn == 1) PictureVolrtpcA = 100;
        PfrtpcA = 0;
        AmbirtpcA = 0;
    }
}
