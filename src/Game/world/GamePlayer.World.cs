using Menagerie.Engine;

public partial class GamePlayer
{
    /// <summary>The zoo of the scene (found when the scene leaves it empty).</summary>
    public Zoo? zoo;

    /// <summary>
    /// Where a reborn-priced area starts the reborn. The reborn fills <see cref="RebornStarter"/>; until
    /// then the request is logged and nothing else happens.
    /// </summary>
    public void StartReborn()
    {
        Debug.Log("GamePlayer: reborn requested");
        RebornStarter?.Invoke(this);
    }

    /// <summary>The reborn's entry point, set by the reborn flow (tests set it to watch the call).</summary>
    public static Action<GamePlayer>? RebornStarter;

    /// <summary>Whether a reborn can be started from the zoo (the reborn flow is installed).</summary>
    public static bool RebornAvailable => RebornStarter != null;

    /// <summary>Adds the next area and builds it tile by tile; every waiting bridge then turns unlocked.</summary>
    public void ExpandArea()
    {
        var record = data;
        var config = configs ?? GameCatalogue.Current.Config;
        int index = ZooExpansionRules.AddArea(record, config);
        FindZoo();
        if (zoo != null)
        {
            var area = zoo.RebuildArea(index, true);
            // Glide over to watch the new island build itself.
            if (Camera.Main is { } cam)
            {
                var ray = new Ray(area.Transform.Position, -cam.Transform.Forward);
                if (new Menagerie.Engine.Plane(System.Numerics.Vector3.UnitY, cam.Transform.Position).Raycast(ray, out float enter))
                    CameraControl.MoveCameraToFocus(ray.GetPoint(enter), 1.2f);
            }
            // A new island is worth a big cheer over it.
            Celebration.Burst(area.Transform.Position + new System.Numerics.Vector3(0f, 3f, 0f), 1, 2.2f);
        }
        RaiseZooExpanded();
        Save();
    }

    partial void FindZoo()
    {
        if (zoo == null) zoo = Zoo.Instance;
    }

    partial void RebuildZooArea(int index)
    {
        FindZoo();
        if (zoo == null) return;
        // A record with more areas than the configuration lists (an older, longer chain) keeps them, unbuilt.
        if (index >= Zoo.MaxAreas)
        {
            Debug.LogError($"GamePlayer: owned area {index} has no default area; it is not built");
            return;
        }
        zoo.RebuildArea(index, false);
    }

    partial void CreateZooEntrance()
    {
        FindZoo();
        if (zoo != null) zoo.CreateZooEntrance();
    }
}
