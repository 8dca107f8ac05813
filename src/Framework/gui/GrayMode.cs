using Engine.Render;
using Engine.UI;

namespace cs;

/// <summary>
/// Grey mode of one graphic. The grey shader goes on a copy of the graphic's material made on the first
/// grey, so graphics that share the material keep their colours; turning grey off gives the shared one back.
/// </summary>
internal sealed class GrayMode
{
    private Material? m_grayMaterial;
    private Material? m_materialBefore;

    public bool IsGray(Graphic? a_graphic) =>
        a_graphic != null && m_grayMaterial != null && ReferenceEquals(a_graphic.Material, m_grayMaterial);

    public void Set(Graphic? a_graphic, bool a_bGray)
    {
        if (a_graphic == null || IsGray(a_graphic) == a_bGray)
        {
            return;
        }
        if (a_bGray)
        {
            m_materialBefore = a_graphic.Material;
            m_grayMaterial = a_graphic.MaterialForRendering.Clone();
            m_grayMaterial.Shader = ShaderVariant.Grey;
            a_graphic.Material = m_grayMaterial;
        }
        else
        {
            a_graphic.Material = m_materialBefore;
            m_grayMaterial = null;
            m_materialBefore = null;
        }
    }
}
