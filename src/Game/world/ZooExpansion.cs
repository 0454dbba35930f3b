using Menagerie.Engine;

/// <summary>
/// Building the live zoo from the record and adding areas to it: the game driver's <c>SpawnZoo</c> and
/// <c>ExpandArea</c> call these.
/// </summary>
public static class ZooExpansion
{
    /// <summary>Builds live area <paramref name="index"/> without animation.</summary>
    public static void RebuildZooArea(Zoo? zoo, int index)
    {
        if (zoo == null) return;
        // A record with more areas than the configuration lists (an older, longer chain) keeps them, unbuilt.
        if (index >= Zoo.MaxAreas)
        {
            Debug.LogError($"GamePlayer: owned area {index} has no default area; it is not built");
            return;
        }
        zoo.RebuildArea(index, false);
    }

    /// <summary>Places the zoo entrance.</summary>
    public static void CreateZooEntrance(Zoo? zoo)
    {
        if (zoo != null) zoo.CreateZooEntrance();
    }

    /// <summary>Adds the next area to the record and builds it tile by tile, the camera gliding over to watch.</summary>
    public static void ExpandArea(PlayerData record, GameConfig config, Zoo? zoo)
    {
        int index = ZooExpansionRules.AddArea(record, config);
        if (zoo == null) return;
        var area = zoo.RebuildArea(index, true);
        if (Camera.Main is { } cam)
        {
            var ray = new Ray(area.Transform.Position, -cam.Transform.Forward);
            if (new Menagerie.Engine.Plane(System.Numerics.Vector3.UnitY, cam.Transform.Position).Raycast(ray, out float enter))
                CameraControl.MoveCameraToFocus(ray.GetPoint(enter), 1.2f);
        }
    }
}
