/// <summary>A habitat slot named by area index and building index; (-1, -1) names none.</summary>
public partial class BuildingReference : IEquatable<BuildingReference>
{
    public int areaIndex;
    public int buildingIndex;

    public BuildingReference() : this(-1, -1) { }

    public BuildingReference(int areaIndex, int buildingIndex)
    {
        this.areaIndex = areaIndex;
        this.buildingIndex = buildingIndex;
    }

    /// <summary>
    /// Builds a new object on each read, so changing the fields of one result leaves other
    /// references untouched.
    /// </summary>
    public static BuildingReference None => new(-1, -1);

    /// <summary>True when this names no slot.</summary>
    public bool IsNone => areaIndex < 0 || buildingIndex < 0;

    public bool Equals(BuildingReference? other) => other is not null && other.areaIndex == areaIndex && other.buildingIndex == buildingIndex;

    public override bool Equals(object? obj) => obj is BuildingReference r && Equals(r);

    /// <summary>
    /// Hashes the same two mutable fields that Equals compares, so neither index may change while
    /// the object is a key in a dictionary or set; lookups would then miss it.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(areaIndex, buildingIndex);

    public override string ToString() => $"({areaIndex}, {buildingIndex})";
}
