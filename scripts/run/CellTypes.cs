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

    /// <summary>A record made only to wait in the free list: <see cref="Obtain"/> sets it before use.</summary>
    PowerUpObject() => Constructed++;

    /// <summary>Fills the free list while the game loads; returns how many records were made.</summary>
    internal static int FillFreeList() => s_Free.Fill(static () => new PowerUpObject());

    public PowerUpObject(LXManagedObject? mesh, PowerUpType type)
    {
        this.mesh = mesh;
        this.type = type;
        Constructed++;
    }

    /// <summary>Records made new rather than taken from the free list, over the session.</summary>
    internal static int Constructed;

    // Released records wait here for the next cell; only the cell that dropped one from its list hands it back.
    static readonly FreeList<PowerUpObject> s_Free = new(32);

    public static PowerUpObject Obtain(LXManagedObject? mesh, PowerUpType type)
    {
        if (!s_Free.TryTake(out var p)) return new PowerUpObject(mesh, type);
        p.mesh = mesh;
        p.type = type;
        return p;
    }

    /// <summary>Releases the record and keeps it for reuse; the caller must hold it no longer.</summary>
    internal static void Recycle(PowerUpObject p)
    {
        p.Release();
        s_Free.Give(p);
    }

    internal static int FreeCount => s_Free.Count;

    internal static void ClearFreeList() => s_Free.Clear();

    /// <summary>Gives the object back to the pool once; later calls do nothing.</summary>
    public void Release()
    {
        if (mesh is null) return;
        PoolingManager.Recycle(mesh);
        mesh = null;
    }
}
