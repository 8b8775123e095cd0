/// <summary>Heading of a track cell; the last three are junction and unset values.</summary>
public enum enCellDir
{
    North = 0,
    East = 1,
    West = 2,
    South = 3,
    NorthSouth = 4,
    EastWest = 5,
    None = 6,
}

/// <summary>A pick-up placed on a cell: its pooled object and its kind.</summary>
public class PowerUpObject
{
    public LXManagedObject? mesh;
    public PowerUpType type;

    public PowerUpObject(LXManagedObject? mesh, PowerUpType type)
    {
        this.mesh = mesh;
        this.type = type;
    }

    /// <summary>Gives the object back to the pool once; later calls do nothing.</summary>
    public void Release()
    {
        if (mesh is null) return;
        PoolingManager.Recycle(mesh);
        mesh = null;
    }
}
