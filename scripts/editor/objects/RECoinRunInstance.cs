/// <summary>
/// What coin-set and coin-curve objects share: one coin model per coin under the owner's model (a tile or an
/// obstacle), the hierarchy line, keyboard nudging of the record's position and the call-back after a change.
/// </summary>
public abstract class RECoinRunInstance : REBaseInstance
{
    public const string CoinTemplatePath = "Powerups/Tobbleway/Coin";

    public REBaseInstance Parent;
    public SceneObject?[]? CoinMeshes;

    protected RECoinRunInstance(REBaseInstance parent) { Parent = parent; }

    protected abstract Vector3 RecordPosition { get; set; }
    protected abstract Vector3[] RecordCoins { get; }
    protected abstract void DuplicateInParent();

    public override void _DrawGUIInHierarchy(int level) => DrawHierarchyRow(level, false);

    public override void _OnClickedInHeirarchy()
    {
        _UpdateGUIWidgets();
        base._OnClickedInHeirarchy();
    }

    public override void _AddToScene(SceneObject? parent, Vector3 position)
    {
        var positions = RecordCoins;
        CoinMeshes = new SceneObject?[positions.Length];
        var under = Parent.GetCurrentTransform();
        for (int i = 0; i < positions.Length; i++)
        {
            var template = Resources.Load<SceneObject>(CoinTemplatePath);
            if (template == null) continue;
            var coin = EngineObject.Instantiate(template);
            REUtility.ApplyMeshCollidersToObject(coin);
            REUtility.ApplyMouseSelectorsToObject(coin, this);
            if (under != null) coin.transform.SetParent(under, false);
            CoinMeshes[i] = coin;
        }
        // A run counts as four coins of its first model, whatever its length.
        _PolyCount = CoinMeshes.Length > 0 ? 4 * REUtility.CalculateObjectTriangleCount(CoinMeshes[0]) : 0;
        _SetPosition(position);
    }

    /// <summary>Puts every model that still exists on its coin; models destroyed with the owner's model are skipped.</summary>
    public override void _SetPosition(Vector3 position)
    {
        if (CoinMeshes is null) return;
        var positions = RecordCoins;
        for (int i = 0; i < CoinMeshes.Length && i < positions.Length; i++)
            if (CoinMeshes[i] != null) CoinMeshes[i]!.transform.localPosition = positions[i];
    }

    public override void _RemoveFromScene()
    {
        if (CoinMeshes is not null)
            foreach (var c in CoinMeshes)
                if (c != null) EngineObject.Destroy(c);
        CoinMeshes = null;
        _PolyCount = 0;
    }

    /// <summary>The mean of the models' world positions, else the owner's, else the origin.</summary>
    public override Vector3 _GetWorldPosition()
    {
        var live = CoinMeshes?.Where(c => c != null).ToList();
        if (live is { Count: > 0 })
        {
            var sum = Vector3.zero;
            foreach (var c in live) sum += c!.transform.position;
            return sum / live.Count;
        }
        var t = Parent.GetCurrentTransform();
        return t != null ? t!.position : Vector3.zero;
    }

    public override void _OnPostRender() => Parent._OnPostRender();

    public override void _Update(float dt) => KeyboardEdit(dt, () => RecordPosition, p => RecordPosition = p, DuplicateInParent);

    /// <summary>The record changed: re-place the models, refresh the fields, mark the owner changed.</summary>
    protected void Changed()
    {
        _SetPosition(RecordPosition);
        _UpdateGUIWidgets();
        Parent._SetDirty();
    }
}
