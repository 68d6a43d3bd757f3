/*
 * Holds each stage's title to one wording in two places: the menu's stage list and the intro text
 * of the loaded stage scene.
 */
using Ferrowind.Engine;
using Ferrowind.Game;
using Ferrowind.Tests.Support;

namespace Ferrowind.Tests.Game;

public class StageTitleTests
{
    [Theory]
    [InlineData(1, "Base Defence")]
    [InlineData(2, "Ice Field")]
    [InlineData(3, "Team Battle")]
    [InlineData(4, "The Advance")]
    public void A_stage_s_intro_names_it_as_its_card_in_the_menu_does(int stage, string title)
    {
        // Stages count from 1 and the list from 0, so stage 1 is entry 0.
        Assert.Equal(title, MainMenuScene.Stages[stage - 1].Title);
        Loadads.showads = false;
        Loadads.interstitial = null;
        using var w = new TestWorld();
        GameSetup.Register(w.Runtime);
        w.Runtime.Scenes.LoadImmediately(0);
        w.Frames(1);
        w.Runtime.Scenes.LoadImmediately(stage);
        w.Frames(1);
        var intro = w.Runtime.Objects.Single(o => o.Name == "SequenceText");
        var shown = intro.FindChild("Title")!.GetComponent<TextLabel>()!.Text;
        // For stage 2 this is "STAGE 2 · ICE FIELD".
        Assert.Equal($"STAGE {stage} · {title.ToUpperInvariant()}", shown);
    }
}
