namespace Ferrowind.Game;

/// <summary>
/// A lit field with a note that the stage is coming and a way back to the menu: the build a new
/// stage's row of the scene table points to until the stage's own scene stands.
/// </summary>
internal static class ComingSoonScene
{
    public static void Build(SceneBuilder s, int stage)
    {
        s.Add("Sun").AddComponent(new Sun());
        var ground = s.Add("Ground");
        ground.AddComponent(new MeshRenderer
        {
            Mesh = Ground.Flat(400, 400, Palette.Grass),
            Material = Materials.Ground(),
        });
        ground.AddComponent(new GroundCollider { Width = 400, Depth = 400 });
        var cam = s.Add("Main Camera");
        cam.Transform.Position = new Vector3(0, 18, -40);
        cam.Transform.Rotation = MathEx.LookRotation(new Vector3(0, -18, 40), Vector3.UnitY);
        cam.AddComponent(new Camera { IsMain = true });

        var canvas = s.Add("ComingSoonCanvas");
        canvas.AddComponent(new Canvas());
        canvas.AddComponent(new UiRect().Stretch());
        var text = canvas.Add(new SceneObject("Text") { Layer = Layers.Ui });
        text.AddComponent(new UiRect().Anchor(0.5f, 0.5f).At(0, 60).Sized(900, 120));
        text.AddComponent(new TextLabel { Text = $"Stage {stage}: Coming soon", FontSize = 56, Bold = true });
        var back = canvas.Add(new SceneObject("MainMenuButt") { Layer = Layers.Ui });
        back.AddComponent(new UiRect().Anchor(0.5f, 0.5f).At(0, -60).Sized(300, 72));
        back.AddComponent(new Image { Color = Rgba.Hex(0x3F76BB), CornerRadius = 14 });
        var handler = canvas.AddComponent(new ComingSoonPanel());
        back.AddComponent(new Button { Tint = Rgba.Hex(0x3F76BB) }).Bind(handler.MainMenuButt);
        var label = back.Add(new SceneObject("Label") { Layer = Layers.Ui });
        label.AddComponent(new UiRect().Stretch());
        label.AddComponent(new TextLabel { Text = "Main menu", FontSize = 30, Bold = true });
    }
}

/// <summary>The way back from a stage that is not built yet.</summary>
public sealed class ComingSoonPanel : Component
{
    public void MainMenuButt()
    {
        GodController.Find(Runtime)?.PlayClick1();
        Runtime.Time.Scale = 1;
        Scenes.Load(0);
    }
}
