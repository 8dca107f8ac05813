using Engine.Render;
using Engine.Scene;
using Engine.Skeleton;

namespace cs;

/// <summary>
/// An entity's red damage flash: the main skeleton renderer's own material switches to the fill shader, its phase
/// follows the flash curve every entity shares, and the shader goes back once the curve has run out.
/// </summary>
internal sealed class DamageFlash
{
    private static float ms_fMaxColorFillTime;
    private static AssetObj? ms_colorFillCurveObj;
    private static CustomCurve? ms_colorFillCurve;

    private readonly QzEntity m_owner;
    private bool m_bColorFillEnable;
    private float m_fCurrColorFillTime;

    public DamageFlash(QzEntity a_owner) => m_owner = a_owner;

    public bool enabled
    {
        get => m_bColorFillEnable;
        set
        {
            if (value)
            {
                if (!m_bColorFillEnable && !LoadColorFillCurve())
                {
                    return;
                }
                m_bColorFillEnable = true;
                m_fCurrColorFillTime = 0f;
                Material? material = FlashMaterial();
                if (material != null)
                {
                    material.Shader = ShaderVariant.Fill;
                    material.SetColor("_FillColor", new Color(1, 0, 0, 1));
                    material.SetFloat("_FillPhase", ms_colorFillCurve!.Evaluate(0f));
                }
                return;
            }
            if (m_bColorFillEnable)
            {
                m_bColorFillEnable = false;
                Material? material = FlashMaterial();
                if (material != null)
                {
                    material.Shader = ShaderVariant.Normal;
                }
            }
        }
    }

    /// <summary>The figure is gone: the flash ends without a material to give back.</summary>
    public void Forget() => m_bColorFillEnable = false;

    public void Update(int a_nElapsed)
    {
        if (!m_bColorFillEnable || ms_colorFillCurve == null || !ms_colorFillCurve.IsAlive)
        {
            return;
        }
        if (m_fCurrColorFillTime > ms_fMaxColorFillTime)
        {
            enabled = false;
            return;
        }
        m_fCurrColorFillTime += a_nElapsed / 1000f;
        float phase = ms_colorFillCurve.Evaluate(MathF.Min(m_fCurrColorFillTime, ms_fMaxColorFillTime));
        FlashMaterial()?.SetFloat("_FillPhase", phase);
    }

    /// <summary>Gives the shared curve back to the asset manager.</summary>
    public static void ClearStatic()
    {
        if (ms_colorFillCurveObj != null)
        {
            AssetManager.Get().DestroyObject(ms_colorFillCurveObj);
        }
        ms_colorFillCurveObj = null;
        ms_colorFillCurve = null;
        ms_fMaxColorFillTime = 0f;
    }

    /// <summary>The main skeleton renderer's own material: a flash never tints figures that share the atlas.</summary>
    private Material? FlashMaterial()
    {
        SkeletonRenderer? renderer = m_owner.skeletonAnimation is { IsAlive: true } a ? a.Renderer : null;
        return renderer?.Material;
    }

    /// <summary>False while no flash curve can be loaded; the flash then stays off.</summary>
    private static bool LoadColorFillCurve()
    {
        if (ms_colorFillCurve != null && ms_colorFillCurve.IsAlive)
        {
            return true;
        }
        AssetObj asset = AssetManager.Get().CreateObject(QzEntity.ColorFillCurvePath, typeof(Node), false, false);
        CustomCurve? curve = asset.sceneObject?.GetComponent<CustomCurve>();
        if (curve == null)
        {
            AssetManager.Get().DestroyObject(asset);
            return false;
        }
        asset.sceneObject!.SetActive(false);
        ms_colorFillCurveObj = asset;
        ms_colorFillCurve = curve;
        ms_fMaxColorFillTime = curve.LastKeyTime;
        return true;
    }
}
