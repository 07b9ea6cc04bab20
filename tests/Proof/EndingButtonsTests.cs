namespace Velmora.Tests.Proof;

/// <summary>The goal screen's buttons and the rating request can be used in any order: the request covers neither.</summary>
public sealed class EndingButtonsTests
{
    /// <summary>Plays the whole game until the rating request has come up with the goal's buttons.</summary>
    private static ProofRig AtTheRatingRequest()
    {
        var rig = new ProofRig();
        foreach (var (line, text) in ProofRig.ScriptLines(ProofRig.ScriptPath("playthrough.txt")))
        {
            Assert.Null(rig.RunCommand(text, $"playthrough.txt:{line}"));
            if (text == "expect imageReviewAndroid visible") return rig;
        }
        throw new InvalidOperationException("the playthrough never showed the rating request");
    }

    [Fact]
    public void Share_and_back_to_the_title_are_tapped_while_the_rating_request_is_shown()
    {
        var rig = AtTheRatingRequest();
        foreach (var name in new[] { "buttonGoToBackToTitle", "buttonGoalShare", "buttonReviewYes", "buttonReviewNo" })
            Assert.True(rig.Engine.IsReachable(rig.Obj(name)), name + " cannot be tapped while the rating request is shown");

        // Every corner of both goal buttons, not only their middles: the request lies clear of them.
        foreach (var name in new[] { "buttonGoToBackToTitle", "buttonGoalShare" })
        {
            var o = rig.Obj(name);
            var (x, y) = o.CanvasPosition;
            foreach (var (px, py) in new[] { (x + 1, y + 1), (x + o.Width - 1, y + 1), (x + 1, y + o.Height - 1), (x + o.Width - 1, y + o.Height - 1) })
                Assert.Same(o, rig.Engine.HitTest(px, py));
        }

        Assert.Null(rig.RunCommand("tap @ShareClear"));
        rig.Run(1);
        Assert.Single(rig.Platform.Shares);
        Assert.True(rig.Shown("imageReviewAndroid"), "sharing answered the rating request");

        Assert.Null(rig.RunCommand("tap @PushButtonGoalGoToTitle"));
        rig.Run(0.5);
        Assert.Equal("TitleScene", rig.Engine.SceneName);
    }
}
