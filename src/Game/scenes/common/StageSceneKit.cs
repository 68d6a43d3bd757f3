using System.Numerics;
using Ferrowind.Engine;
using Ferrowind.Game.Art;

namespace Ferrowind.Game;

/// <summary>Steps every stage's scene takes alike while it assembles itself.</summary>
internal static class StageSceneKit
{
    /// <summary>The explosion the manager sets off where a tank dies, waiting out of sight.</summary>
    public static SceneObject Explosion(SceneBuilder s)
    {
        var explosion = s.Add(ProjectileTemplates.Explosion.Build());
        explosion.SetActive(false);
        return explosion;
    }

    /// <summary>The stage's music plays from the joystick's object; the manager enables it when music is on.</summary>
    public static void Music(StageInterfaceParts ui, AudioClip clip) =>
        ui.Joystick.Object.AddComponent(new AudioPlayer { Clip = clip, Loop = true, PlayWhenWoken = true, Volume = 0.55f, Enabled = false });

    /// <summary>The stage interface over a field, its minimap covering it; hidden until the mission starts.</summary>
    public static StageInterfaceParts Interface(SceneBuilder s, Vector2 centre, float halfExtent)
    {
        var ui = StageInterface.Build();
        ui.Minimap.WorldCentre = centre;
        ui.Minimap.WorldHalfExtent = halfExtent;
        s.Add(ui.Root);
        ui.Root.SetActive(false);
        return ui;
    }

    public static (SceneObject Object, Camera Camera) MainCamera(SceneBuilder s, Rgba background)
    {
        var cam = s.Add("Main Camera");
        var camera = cam.AddComponent(new Camera { IsMain = true, FieldOfView = 55f, Near = 0.3f, Far = 1400f, Background = background });
        return (cam, camera);
    }

    /// <summary>"BotDestinations" holding "BotDest0".., one on the ground at each point.</summary>
    public static List<SceneObject> Destinations(SceneBuilder s, Vector2[] points, Func<float, float, Vector3> onGround)
    {
        var destinations = new List<SceneObject>();
        var root = s.Add("BotDestinations");
        for (int i = 0; i < points.Length; i++)
        {
            var d = root.Add(new SceneObject($"BotDest{i}"));
            d.Transform.Position = onGround(points[i].X, points[i].Y);
            destinations.Add(d);
        }
        return destinations;
    }

    /// <summary>
    /// The camera's place for the results: at <paramref name="position"/>, looking at the base turned
    /// <paramref name="turnDegrees"/> toward the field, so the base shows beside the result panel rather than behind it.
    /// </summary>
    public static SceneObject ResultViewpoint(SceneBuilder s, string name, Vector3 position, Vector3 basePosition, float turnDegrees)
    {
        var point = s.Add(name);
        point.Transform.Position = position;
        var toBase = basePosition - position;
        point.Transform.Rotation = MathEx.LookRotation(Vector3.Transform(toBase, MathEx.AngleAxis(turnDegrees, Vector3.UnitY)), Vector3.UnitY);
        return point;
    }

    /// <summary>The mission's goal in one line, on the start banner and on the pause panel.</summary>
    public static void Goal(StageInterfaceParts ui, TextLabel pauseGoal, string text)
    {
        ui.Goal.Text = text;
        pauseGoal.Text = text;
    }

    /// <summary>
    /// The hold-the-base win of a base-defence stage, on its own object: counts down on the interface,
    /// ends the mission as won through the manager, and words the result beside the manager's picture.
    /// </summary>
    public static BaseHold HoldTheBase(SceneBuilder s, string baseName, StageTargetSystem baseSystem,
        Func<bool> started, Func<bool> ended, Action win,
        StageInterfaceParts ui, TextLabel pauseGoal, TextLabel countdown,
        SceneObject resultPanel, Image resultPicture, Sprite successPicture, TextLabel resultWords)
    {
        var hold = s.Add("BaseHold").AddComponent(new BaseHold
        {
            Started = started, Ended = ended, Win = win,
            Base = baseSystem, BaseName = baseName,
            CountdownText = countdown,
            ResultPanel = resultPanel, ResultPicture = resultPicture, SuccessPicture = successPicture, ResultWords = resultWords,
        });
        hold.GoalTexts.Add(ui.Goal);
        hold.GoalTexts.Add(pauseGoal);
        return hold;
    }

    /// <summary>The land beyond the field's rim, on its own object: see <see cref="Terrain.OuterLand"/>.</summary>
    public static SceneObject OuterLand(SceneBuilder s, string name, Terrain landShape, float height, Rgba colour)
    {
        var land = s.Add(name);
        land.AddComponent(new MeshRenderer
        {
            Mesh = StageOneKit.Cached("mesh:" + name, () => landShape.OuterLand(name, height, colour)),
            Material = StageOneKit.Cached("mat:" + name, () => new Material(name, Rgba.White, Textures.Grass)),
            CastShadows = false,
        });
        return land;
    }
}

/// <summary>Hides another object whenever this one comes up (a result panel taking the mission's controls away).</summary>
public sealed class HidesWhenShown : Component
{
    public SceneObject? Hidden;

    protected override void Woken()
    {
        if (Hidden.Exists()) Hidden!.SetActive(false);
    }
}
