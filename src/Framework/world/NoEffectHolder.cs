namespace cs;

/// <summary>
/// Stands in for the effect holder of a figure not built yet or a scene not initialised, so every owner answers
/// alike: nothing plays (identifier 0), nothing is found, and every effect counts as finished.
/// </summary>
internal sealed class NoEffectHolder : IEffectHolder
{
    public static readonly NoEffectHolder Instance = new();

    private NoEffectHolder()
    {
    }

    public int PlaySpine(string a_strPath, string a_strAnimName, Vector3Int a_pos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration) => 0;

    public int PlayPar(string a_strPath, Vector3Int a_pos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration) => 0;

    public int PlayScenePar(string a_strPath, Vector3Int a_pos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration) => 0;

    public int PlaySceneSpine(string a_strPath, string a_strAnimName, Vector3Int a_pos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration) => 0;

    public void StopEffect(int a_nGUID)
    {
    }

    public EffectBase? GetEffectByGUID(int a_nGUID) => null;

    public bool IsEffectFinished(int a_nGUID) => true;

    public void UpdateEffects(int a_timeElapsed)
    {
    }

    public void ClearEffects()
    {
    }
}
