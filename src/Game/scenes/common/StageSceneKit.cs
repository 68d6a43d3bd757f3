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

    /// <summary>
    /// Land beyond the field's rim, running on to the horizon at <paramref name="height"/> (just under the
    /// rim's crest), so no intro, chase or result view looks over the edge of the world.
    /// </summary>
    public static SceneObject OuterLand(SceneBuilder s, string name, float width, float depth, float height, Rgba colour)
    {
        var mesh = BattlefieldArt.Cached("mesh:" + name, () =>
        {
            const float reach = 2500f;
            var b = new MeshBuilder { UvScale = 1f / Ground.TextureMetres };
            void Sheet(float x0, float z0, float x1, float z1) =>
                b.Quad(new Vector3(x0, height, z0), new Vector3(x0, height, z1), new Vector3(x1, height, z1), new Vector3(x1, height, z0), Vector3.UnitY, colour);
            Sheet(-reach, -reach, width + reach, 2);
            Sheet(-reach, depth - 2, width + reach, depth + reach);
            Sheet(-reach, 2, 2, depth - 2);
            Sheet(width - 2, 2, width + reach, depth - 2);
            return b.Build(name);
        });
        var land = s.Add(name);
        land.AddComponent(new MeshRenderer
        {
            Mesh = mesh,
            Material = BattlefieldArt.Cached("mat:" + name, () => new Material(name, Rgba.White, Textures.Grass)),
            CastShadows = false,
        });
        return land;
    }

    /// <summary>The lowest point of a field's rim, sampled along its four edges.</summary>
    public static float RimLow(Func<float, float, float> groundHeight, float width, float depth)
    {
        float low = float.MaxValue;
        for (float t = 0; t <= 1.0001f; t += 1f / 400)
        {
            low = MathF.Min(low, MathF.Min(groundHeight(t * width, 0), groundHeight(t * width, depth)));
            low = MathF.Min(low, MathF.Min(groundHeight(0, t * depth), groundHeight(width, t * depth)));
        }
        return low;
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
