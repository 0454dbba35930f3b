using System.Numerics;
using Brindle.Admob;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Localization;

/// <summary>
/// The zoo scene: the camera over the zoo ground, the game driver, and the interface — the main menu with
/// the wallet, the router's popups and menus, the blocker, the tap ripples and a test menu (F9).
/// </summary>
public static partial class GameplayScene
{
    public const string Name = "Gameplay";

    /// <summary>
    /// The zoo camera's height. High enough that at the widest zoom the bottom of the view (props and
    /// habitats at the front of an area) still lies in front of the camera's near plane; lower, the
    /// orthographic view cuts off whatever stands below the camera.
    /// </summary>
    public const int CameraHeight = 40;

    public static void Build(Scene scene)
    {
        ShellResources.Register();
        ServiceObjects.Build();
        if (GamePlayer.PlayerDataSource is TransientPlayerDataSource) PlayerDataHandler.Install();

        RenderSettings.AmbientLight = new Color(0.42f, 0.44f, 0.56f);
        var camera = BuildCamera();
        var sun = new GameObject("Sun");
        // From above and over the viewer's right shoulder, so the faces the camera sees (signs, fences,
        // the animals' fronts) are in the light rather than in their own shadow.
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().Intensity = 0.85f;

        ShellResources.BuildInterfaceSounds();
        // This zoo has no scripted tutorial yet: pan and zoom are free from the start.
        TutorialGate.TutorialInScene = false;
        BuildDriver();
        SpawnZoo(camera);
        var ui = BuildInterface(camera);
        RescueScreenBuilder.Build(ui, ui.mainMenu?.Transform);
        BuildTutorial(scene);
    }

    /// <summary>The zoo camera's orthographic size for a player who has not zoomed yet: about one and a half habitats across.</summary>
    public const float StartZoom = 16f;

    private static Camera BuildCamera()
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = StartZoom;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 300f;
        cam.BackgroundColor = Color.Hex("#1B1F45");
        go.Transform.Position = new Vector3(12f, CameraHeight, -24f);
        go.Transform.Rotation = Quat.Euler(50f, 0f, 0f);
        var zoom = go.AddComponent<CameraZoom>();
        zoom.m_MinZoom = 8f;
        zoom.m_MaxZoom = 32f;
        // The farthest view shows a whole area across, with a little of its neighbours, in any window.
        zoom.m_ShowWidth = Zoo.AreaSize.X + 4f;
        return cam;
    }

    private static void BuildDriver()
    {
        var go = new GameObject("GamePlayer");
        var player = go.AddComponent<GamePlayer>();
        var catalogue = GameCatalogue.Current;
        player.configs = catalogue.Config;
        player.m_AllAnimals = catalogue.Animals;
        player.m_AllContinents = catalogue.Continents;
    }

    // ---- the ground the camera pans over (the zoo world replaces this) ----

    /// <summary>Floating grassy islands with paths, trees, ponds and rocks under a space sky.</summary>
    public static void BuildGround()
    {
        var root = new GameObject("Ground");
        var grass = Color.Hex("#7CCB83");
        var grassDark = Color.Hex("#6FBF78");
        var rock = Color.Hex("#B59A86");
        var path = Color.Hex("#E8CFA0");
        var rng = new RandomSource(11);
        for (int area = 0; area < 3; area++)
        {
            float cx = 15f + area * 90f;
            var island = MeshBuilder.Merge(
                new MeshPart(MeshBuilder.RoundedBox(new Vector3(84f, 2f, 56f), 3f, 3), Matrix4x4.CreateTranslation(0, -1f, 0), area == 0 ? grass : grassDark),
                new MeshPart(MeshBuilder.Cone(26f, 16f, 9), Matrix4x4.CreateFromYawPitchRoll(0, MathF.PI, 0) * Matrix4x4.CreateTranslation(0, -10f, 0), rock));
            Shape(root, "Island " + (area + 1), island.Faceted(), new Vector3(cx, 0, -12f));
            Shape(root, "Path " + (area + 1), MeshBuilder.Plane(70f, 4f, 1, path), new Vector3(cx, 0.02f, -16f));
            Shape(root, "Cross Path " + (area + 1), MeshBuilder.Plane(4f, 40f, 1, path), new Vector3(cx, 0.02f, -12f));
            Shape(root, "Pond " + (area + 1), MeshBuilder.Cylinder(5f, 0.1f, 24, Color.Hex("#7FC8F8")), new Vector3(cx + 22f, 0.05f, -4f));
            // Trees and bushes on a loose grid, away from the paths and the pond.
            for (float gx = cx - 36f; gx <= cx + 36f; gx += 8f)
                for (float gz = -34f; gz <= 10f; gz += 8f)
                {
                    var p = new Vector3(gx + rng.Range(-2.5f, 2.5f), 0, gz + rng.Range(-2.5f, 2.5f));
                    if (MathF.Abs(p.Z + 16f) < 4.5f || MathF.Abs(p.X - cx) < 4.5f || Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(cx + 22f, -4f)) < 7f) continue;
                    if (rng.Range(0f, 1f) > 0.55f) continue;
                    float h = rng.Range(2.5f, 4.5f);
                    bool blossom = rng.Range(0f, 1f) < 0.3f;
                    var tree = MeshBuilder.Merge(
                        new MeshPart(MeshBuilder.Cylinder(0.35f, h * 0.5f, 8), Matrix4x4.CreateTranslation(0, h * 0.25f, 0), Color.Hex("#A0785A")),
                        new MeshPart(MeshBuilder.Cone(1.7f, h, 8), Matrix4x4.CreateTranslation(0, h * 0.45f, 0), blossom ? Color.Hex("#F7A8B8") : Color.Hex("#52BF6E")));
                    Shape(root, "Tree", tree.Faceted(), p);
                    if (rng.Range(0f, 1f) < 0.5f)
                        Shape(root, "Bush", MeshBuilder.Sphere(rng.Range(0.7f, 1.1f), 8, 6, Color.Hex("#58B96E")).Faceted(), p + new Vector3(2f, 0.4f, 1.2f));
                }
            for (int r = 0; r < 5; r++)
            {
                var p = new Vector3(cx + rng.Range(-36f, 36f), 0.3f, -12f + rng.Range(-22f, 22f));
                Shape(root, "Rock", MeshBuilder.Sphere(rng.Range(0.6f, 1.3f), 8, 6, Color.Hex("#C9B6F2")).Faceted(), p);
            }
        }
        // Bridges between the islands.
        for (int b = 0; b < 2; b++)
            Shape(root, "Bridge " + (b + 1), MeshBuilder.Box(new Vector3(10f, 0.5f, 4f), Color.Hex("#E2B07A")), new Vector3(15f + 45f + b * 90f, -0.1f, -16f));
        // Stars far below the islands.
        for (int s = 0; s < 80; s++)
        {
            var p = new Vector3(rng.Range(-80f, 280f), rng.Range(-60f, -30f), rng.Range(-80f, 60f));
            Shape(root, "Star", MeshBuilder.Sphere(rng.Range(0.2f, 0.6f), 6, 4, Color.Hex("#FFF4C2")), p);
        }
    }

    private static void Shape(GameObject parent, string name, Mesh mesh, Vector3 position)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = position;
        MeshRenderer.Attach(go, mesh, new Material(Color.White, true, name));
    }
}
