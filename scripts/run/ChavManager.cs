/// <summary>
/// Keeps the pedestrians in play and those put away, and places them on cells, reusing put-away ones first.
/// Nothing in the run places pedestrians yet; the step only puts away those no longer in play.
/// </summary>
public class ChavManager : Behaviour
{
    public const int SlotsPerCell = 5;

    public SceneObject?[] ChavTemplates = Array.Empty<SceneObject?>();
    public SceneObject? ShadowTemplate;
    [NotCopied] public List<Chav> Chavs = new();
    [NotCopied] public List<Chav> InactiveChavs = new();
    public float dt;

    /// <summary>A pedestrian on a random slot of the cell; counts toward those about to spawn.</summary>
    public Chav? AddChav(stCell? cell)
    {
        if (cell is null) return null;
        var chav = Take();
        if (chav is null) return null;
        chav.OnStart(cell.CellPosition, cell.CellDirection, GameRandom.Range(0, SlotsPerCell));
        TempData.ChavsAboutToSpawn++;
        return chav;
    }

    /// <summary>A pedestrian on the given slot of the cell; counts toward those spawned.</summary>
    public Chav? AddChav(stCell? cell, int index)
    {
        if (cell is null) return null;
        var chav = Take();
        if (chav is null) return null;
        chav.OnStart(cell.CellPosition, cell.CellDirection, index);
        TempData.ChavsSpawned++;
        return chav;
    }

    Chav? Take()
    {
        Chav? chav;
        if (InactiveChavs.Count > 0)
        {
            chav = InactiveChavs[0];
            InactiveChavs.RemoveAt(0);
            chav.SetObjectActive();
        }
        else
        {
            if (ChavTemplates.Length == 0)
            {
                Log.Warning("ChavManager: no pedestrian templates; none placed");
                return null;
            }
            chav = InstantiateNewChav(GameRandom.Range(0, ChavTemplates.Length));
            if (chav is null) return null;
        }
        Chavs.Add(chav);
        return chav;
    }

    /// <summary>A pooled instance of template <paramref name="index"/> carrying its pedestrian component.</summary>
    public Chav? InstantiateNewChav(int index)
    {
        var template = index >= 0 && index < ChavTemplates.Length ? ChavTemplates[index] : null;
        var made = template != null ? PoolingManager.Create(template) : null;
        var obj = made != null ? made.sceneObject : null;
        if (obj == null)
        {
            Log.Warning("ChavManager: no pedestrian template " + index + "; none made");
            return null;
        }
        var chav = obj.GetComponent<Chav>() ?? obj.AddComponent<Chav>();
        chav.index = index;
        obj.transform.SetParent(transform, true);
        chav.ShadowTemplate = ShadowTemplate;
        return chav;
    }

    /// <summary>Puts every pedestrian in play away, last first.</summary>
    public void DestroyAll()
    {
        for (int i = Chavs.Count - 1; i >= 0; i--)
        {
            var chav = Chavs[i];
            chav.SetShadowOffscreen();
            chav.ChavActive = false;
            Chavs.RemoveAt(i);
            InactiveChavs.Add(chav);
            chav.SetObjectInactive();
        }
    }

    public void OnUpdate()
    {
        dt = Time.deltaTime;
        // The list shrinks under the walk: the entry after one put away is looked at in the next step.
        for (int i = 0; i < Chavs.Count; i++) UpdateChav(i);
    }

    void UpdateChav(int i)
    {
        var chav = Chavs[i];
        if (chav.ChavActive) return;
        Chavs.RemoveAt(i);
        InactiveChavs.Add(chav);
        chav.SetObjectInactive();
    }
}
