/// <summary>One car crossing a cell: its pooled mesh, speed in cell lengths per second and place along the crossing.</summary>
public class CarSceneryObject
{
    /// <summary>
    /// May be null; the car then keeps its timer running but SetCarPosition moves nothing.
    /// </summary>
    public LXManagedObject? Mesh;
    /// <summary>
    /// OnConstruct replaces this default with 0.3, so a crossing takes about 3.3 seconds.
    /// </summary>
    public float Speed = 1f;
    public float Rotation;
    /// <summary>
    /// Fraction of the crossing done: 0 at one edge of the cell, 0.5 at its centre, 1 at the far
    /// edge.
    /// </summary>
    public float Timer;

    public CarSceneryObject(LXManagedObject? mesh) => Mesh = mesh;
}

/// <summary>Drives pooled cars across a cell, side to side across the run direction, evenly spaced.</summary>
public class CarSceneryObjectManager : Behaviour
{
    public SceneObject? CarMeshTemplate;
    /// <summary>
    /// Null before OnConstruct and after Release, which makes OnUpdate do nothing.
    /// </summary>
    public CarSceneryObject?[]? m_CarMeshes;
    /// <summary>The cell the cars cross; none once that cell was released.</summary>
    public stCell? CurrentCell { get => m_CurrentCell.Cell; set => m_CurrentCell = new stCell.Handle(value); }
    stCell.Handle m_CurrentCell;

    public void OnConstruct(int numCars, stCell cell)
    {
        CurrentCell = cell;
        // A negative count would make the array allocation throw; zero gives an empty array and
        // the loop is skipped.
        if (numCars < 0) numCars = 0;
        m_CarMeshes = new CarSceneryObject?[numCars];
        for (int i = 0; i < numCars; i++)
        {
            var car = new CarSceneryObject(PoolingManager.Create(CarMeshTemplate)) { Speed = 0.3f };
            var t = car.Mesh?.transform;
            if (t != null)
            {
                // The yaw is set only here, since SetCarPosition writes nothing but the position.
                switch (cell.CellDirection)
                {
                    case enCellDir.East:
                    case enCellDir.West: t.rotation = Quaternion.Euler(0f, 180f, 0f); break;
                    case enCellDir.North:
                    case enCellDir.South: t.rotation = Quaternion.Euler(0f, 270f, 0f); break;
                }
            }
            // Four cars start at 0, 0.25, 0.5 and 0.75. The cast keeps the division from
            // truncating to 0.
            car.Timer = (float)i / numCars;
            m_CarMeshes[i] = car;
        }
        // Puts the cars on the cell at once; it needs CurrentCell and m_CarMeshes set first.
        OnUpdate();
    }

    public void OnUpdate()
    {
        var cars = m_CarMeshes;
        if (cars is null) return;
        float dt = Time.deltaTime;
        foreach (var car in cars)
        {
            if (car is null) continue;
            car.Timer += car.Speed * dt;
            SetCarPosition(car);
            // Wrapping after placement shows the car at the far edge before it restarts at 0.
            if (car.Timer >= 1f) car.Timer = 0f;
        }
    }

    public void SetCarPosition(CarSceneryObject car)
    {
        var cell = CurrentCell;
        var t = car.Mesh?.transform;
        if (cell is null || t == null) return;
        var p = cell.CellPosition;
        // Centres the crossing on the cell: a Timer of 0.25 gives minus a quarter of CellSpacing.
        float s = car.Timer * GameConstants.CellSpacing - GameConstants.CellSpacing * 0.5f;
        switch (cell.CellDirection)
        {
            case enCellDir.North:
            case enCellDir.South: p.x += s; break;
            case enCellDir.East:
            case enCellDir.West: p.z += s; break;
        }
        t.position = p;
    }

    public void Release()
    {
        var cars = m_CarMeshes;
        if (cars is null) return;
        for (int i = 0; i < cars.Length; i++)
        {
            var car = cars[i];
            if (car is not null) PoolingManager.Recycle(car.Mesh);
            cars[i] = null;
        }
        // Dropping the array makes a second Release return early, so no mesh is recycled twice.
        m_CarMeshes = null;
    }
}
