namespace cs;

/// <summary>The effect operations that scenes, entities and bone attachments offer alike. Identifiers start at 1.</summary>
public interface IEffectHolder
{
    int PlaySpine(string a_strPath, string a_strAnimName, Vector3Int a_pos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration);
    int PlayPar(string a_strPath, Vector3Int a_pos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration);
    int PlayScenePar(string a_strPath, Vector3Int a_pos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration);
    int PlaySceneSpine(string a_strPath, string a_strAnimName, Vector3Int a_pos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration);
    void StopEffect(int a_nGUID);
    EffectBase? GetEffectByGUID(int a_nGUID);
    bool IsEffectFinished(int a_nGUID);
    void UpdateEffects(int a_timeElapsed);
    void ClearEffects();
}
