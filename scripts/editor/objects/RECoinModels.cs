/// <summary>The coin models that coin-set and coin-curve objects hang under their owner's model, one per coin.</summary>
public static class RECoinModels
{
    /// <summary>One coin model per position under the owner's current transform; returns the models and their polygon count.</summary>
    public static SceneObject?[] Build(REBaseInstance owner, REBaseInstance selects, Vector3[] positions, out int polyCount)
    {
        var models = new SceneObject?[positions.Length];
        var under = owner.GetCurrentTransform();
        for (int i = 0; i < positions.Length; i++)
        {
            var template = Resources.Load<SceneObject>(RECoinSetInstance.CoinTemplatePath);
            if (template == null) continue;
            var coin = EngineObject.Instantiate(template);
            REUtility.ApplyMeshCollidersToObject(coin);
            REUtility.ApplyMouseSelectorsToObject(coin, selects);
            if (under != null) coin.transform.SetParent(under, false);
            models[i] = coin;
        }
        // Every set counts as four coins of the first model, whatever its length.
        polyCount = models.Length > 0 ? 4 * REUtility.CalculateObjectTriangleCount(models[0]) : 0;
        Place(models, positions);
        return models;
    }

    /// <summary>Puts every model that still exists on its coin position; models destroyed with the owner are skipped.</summary>
    public static void Place(SceneObject?[]? models, Vector3[] positions)
    {
        if (models is null) return;
        for (int i = 0; i < models.Length && i < positions.Length; i++)
            if (models[i] != null) models[i]!.transform.localPosition = positions[i];
    }

    public static void Destroy(SceneObject?[]? models)
    {
        if (models is null) return;
        foreach (var c in models)
            if (c != null) EngineObject.Destroy(c);
    }

    /// <summary>The mean of the models' world positions, else the owner's, else the origin.</summary>
    public static Vector3 WorldPosition(SceneObject?[]? models, REBaseInstance? owner)
    {
        var live = models?.Where(c => c != null).ToList();
        if (live is { Count: > 0 })
        {
            var sum = Vector3.zero;
            foreach (var c in live) sum += c!.transform.position;
            return sum / live.Count;
        }
        var t = owner?.GetCurrentTransform();
        return t != null ? t!.position : Vector3.zero;
    }
}
