using System.Globalization;
using Engine;
using Engine.Scene;

namespace cs;

/// <summary>
/// Measures frames per second over half-second periods and shows them as "{0} FPS". Sets the engine's target
/// frame rate to <see cref="FPS"/> when it wakes (whichever of it and the world runs last wins). Independent of
/// the game world.
/// </summary>
public sealed class FraneRate : Component
{
    private const float fpsMeasurePeriod = 0.5f;
    private const string display = "{0} FPS";

    /// <summary>Frames counted in the current period.</summary>
    private int m_FpsAccumulator;
    /// <summary>Real time in seconds at which the current period ends.</summary>
    private float m_FpsNextPeriod;
    private int m_CurrentFps;
    /// <summary>The UI text that shows the measurement, set in the scene; none is fine.</summary>
    public Engine.UI.Label? m_Text;
    /// <summary>Target frame rate, set in the scene.</summary>
    public int FPS = 120;

    /// <summary>The last measurement.</summary>
    public int CurrentFps => m_CurrentFps;

    /// <summary>The text shown for the last measurement; rebuilt only when the value changes.</summary>
    public string DisplayText { get; private set; } = string.Empty;

    protected override void Awake()
    {
        Time.TargetFrameRate = FPS;
        m_FpsNextPeriod = (float)Time.RealTime + fpsMeasurePeriod;
        // Keep the whole tree: a counter inside a canvas must not be pulled out of it.
        Node root = Node;
        while (root.Parent != null)
        {
            root = root.Parent;
        }
        root.World.KeepAcrossScenes(root);
    }

    protected override void Update()
    {
        m_FpsAccumulator++;
        if (Time.RealTime > m_FpsNextPeriod)
        {
            int fps = (int)(m_FpsAccumulator / fpsMeasurePeriod);
            m_FpsAccumulator = 0;
            m_FpsNextPeriod += fpsMeasurePeriod;
            if (fps != m_CurrentFps || DisplayText.Length == 0)
            {
                DisplayText = string.Format(CultureInfo.InvariantCulture, display, fps);
                if (m_Text != null && m_Text.IsAlive)
                {
                    m_Text.Text = DisplayText;
                }
            }
            m_CurrentFps = fps;
        }
    }

    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var other = (FraneRate)source;
        FPS = other.FPS;
        m_Text = map.Remap(other.m_Text);
    }
}
