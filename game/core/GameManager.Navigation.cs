namespace Velmora.Game;

public sealed partial class GameManager
{
    /// <summary>Where the panel that carries all eight walls stands to show each of them.</summary>
    private static (float X, float Y)? WallPosition(int wall) => wall switch
    {
        WALL_1 => (0, 0),
        WALL_2 => (-1000, 0),
        WALL_3 => (-2000, 0),
        WALL_4 => (-3000, 0),
        WALL_5 => (-2000, 1500),
        WALL_6 => (-3000, 1500),
        WALL_7 => (0, 1500),
        WALL_8 => (-4000, 0),
        _ => null,
    };

    /// <summary>Brings the wall in view onto the screen by shifting the panel that carries all eight.</summary>
    private void DisplayWall()
    {
        // Any other number leaves the panel where it is.
        if (WallPosition(wallNo) is var (x, y)) panelWalls.SetLocalPosition(x, y, 0);
    }

    // Which wall each move button brings into view, so the window has its pictures ready before the tap.
    private void ForeseeMoves()
    {
        void Move(string handler, int wall)
        {
            var (x, y) = WallPosition(wall)!.Value;
            Engine.Foresee("GameManager." + handler, panelWalls, x, y);
        }
        Move(nameof(PushButtonMove1), WALL_1);
        Move(nameof(PushButtonMove1StopAme), WALL_1);
        Move(nameof(PushButtonMove2), WALL_2);
        Move(nameof(PushButtonMove3), WALL_3);
        Move(nameof(PushButtonMove4), WALL_4);
        Move(nameof(PushButtonMove5), WALL_5);
        Move(nameof(PushButtonMove5SoundDoor), WALL_5);
        Move(nameof(PushButtonMove6), WALL_6);
        Move(nameof(PushButtonMove7), WALL_7);
        Move(nameof(PushButtonMove8), WALL_8);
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
