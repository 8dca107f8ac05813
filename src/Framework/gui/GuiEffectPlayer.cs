using Engine.Scene;
using Engine.UI.Timeline;

namespace cs;

/// <summary>
/// Plays a window's or control's effects (fade-in, fade-out and named ones) on a timeline player on the owner
/// node: forwards on a clock, backwards by running a manual clock down in <see cref="Tick"/>, or posed at a
/// time. One effect at a time; starting one stops the previous without its completion action.
/// </summary>
public class GuiEffectPlayer
{
    public const string s_strFadeIn = "fadeIn";
    public const string s_strFadeOut = "fadeOut";

    public GuiEffect? fadeInEffect;
    public GuiEffect? fadeOutEffect;
    public List<GuiEffect> commonEffects = new();
    private Node? m_objOwner;
    private GuiEffect? m_currEfect;
    private TimelinePlayer? m_director;

    public GuiEffect? CurrentEffect => m_currEfect;
    public TimelinePlayer? Director => m_director;

    /// <summary>A valid fade or at least one common effect.</summary>
    public bool IsValid() =>
        fadeInEffect?.IsValid() == true || fadeOutEffect?.IsValid() == true || commonEffects.Count > 0;

    public bool Initialize(Node? a_node)
    {
        if (a_node == null)
        {
            return false;
        }
        m_objOwner = a_node;
        if (IsValid())
        {
            m_director = a_node.GetComponent<TimelinePlayer>();
            if (m_director == null)
            {
                m_director = a_node.AddComponent<TimelinePlayer>();
                m_director.PlayOnAwake = false;
            }
            m_director.Stop();
        }
        m_currEfect = null;
        return true;
    }

    public void Clear()
    {
        m_currEfect = null;
        m_objOwner = null;
        m_director = null;
    }

    public GuiEffect? GetEffect(string a_strName)
    {
        foreach (GuiEffect effect in commonEffects)
        {
            if (effect.strName == a_strName)
            {
                return effect;
            }
        }
        return null;
    }

    public virtual bool PlayFadeInEffect(TimelineUpdateMode a_eUpdateMode, Action<string>? a_action) =>
        fadeInEffect != null && fadeInEffect.IsValid() && Play(fadeInEffect, TimelineWrapMode.None, a_eUpdateMode, a_action, true);

    public virtual bool PlayFadeOutEffect(TimelineUpdateMode a_eUpdateMode, Action<string>? a_action) =>
        fadeOutEffect != null && fadeOutEffect.IsValid() && Play(fadeOutEffect, TimelineWrapMode.None, a_eUpdateMode, a_action, true);

    public virtual void PlayEffect(string a_strName, TimelineWrapMode a_eWrapMode, TimelineUpdateMode a_eUpdateMode, Action<string>? a_action)
    {
        if (GetEffect(a_strName) is { } effect && effect.IsValid())
        {
            Play(effect, a_eWrapMode, a_eUpdateMode, a_action, true);
        }
    }

    public void PlayEffectWithOriginalBinding(string a_strName, TimelineWrapMode a_eWrapMode, TimelineUpdateMode a_eUpdateMode, Action<string>? a_action)
    {
        if (GetEffect(a_strName) is { } effect && effect.IsValid())
        {
            Play(effect, a_eWrapMode, a_eUpdateMode, a_action, false);
        }
    }

    private bool Play(GuiEffect a_effect, TimelineWrapMode a_eWrapMode, TimelineUpdateMode a_eUpdateMode, Action<string>? a_action, bool a_bBindOwner)
    {
        if (a_effect.timelineAsset == null || m_objOwner is not { IsAlive: true, ActiveInHierarchy: true } || m_director is not { IsAlive: true } director)
        {
            return false;
        }
        StopEffect();
        director.WrapMode = a_eWrapMode;
        director.InitialTime = 0;
        director.UpdateMode = a_eUpdateMode;
        director.Asset = a_effect.timelineAsset;
        director.BindTo(a_bBindOwner ? m_objOwner : null);
        a_effect.onFinished = a_action;
        m_currEfect = a_effect;
        director.Play();
        return true;
    }

    public void PlaybackEffect(string a_strName, Action<string>? a_action)
    {
        GuiEffect? effect = GetEffect(a_strName);
        if (effect?.timelineAsset == null || m_objOwner is not { IsAlive: true, ActiveInHierarchy: true } || m_director is not { IsAlive: true } director)
        {
            return;
        }
        double initial;
        if (ReferenceEquals(effect, m_currEfect))
        {
            initial = director.IsPlaying ? director.Time : director.Duration;
            effect.onFinished = null;
            Action<string>? stopped = effect.onStopped;
            effect.onStopped = null;
            director.Stop();
            stopped?.Invoke(effect.strName);
            effect.onFinished = a_action;
            director.WrapMode = TimelineWrapMode.None;
            director.UpdateMode = TimelineUpdateMode.Manual;
            director.InitialTime = initial;
        }
        else
        {
            StopEffect();
            m_currEfect = effect;
            effect.onFinished = a_action;
            director.UpdateMode = TimelineUpdateMode.Manual;
            director.WrapMode = TimelineWrapMode.Hold;
            initial = effect.timelineAsset.Duration;
            director.InitialTime = initial;
            director.Asset = effect.timelineAsset;
            director.BindTo(m_objOwner);
        }
        director.Play();
        director.Time = initial;
        director.Evaluate();
    }

    public void StopEffectForTime(string a_strName, double a_dTime)
    {
        GuiEffect? effect = GetEffect(a_strName);
        if (effect?.timelineAsset == null || m_objOwner is not { IsAlive: true, ActiveInHierarchy: true })
        {
            return;
        }
        StopEffect();
        if (m_director is not { IsAlive: true } director)
        {
            return;
        }
        director.UpdateMode = TimelineUpdateMode.Manual;
        director.WrapMode = TimelineWrapMode.Hold;
        director.InitialTime = a_dTime;
        director.Asset = effect.timelineAsset;
        director.BindTo(m_objOwner);
        director.Play();
        director.Time = a_dTime;
        director.Evaluate();
        director.Stop();
        director.Asset = null;
    }

    public virtual void PauseEffect()
    {
        if (m_currEfect != null)
        {
            m_director?.Pause();
        }
    }

    public virtual void ResumeEffect()
    {
        if (m_currEfect != null)
        {
            m_director?.Resume();
        }
    }

    public void RebuildGraph()
    {
        if (m_currEfect != null)
        {
            m_director?.RebuildGraph();
        }
    }

    /// <summary>Returns the nodes to the first frame's pose and stops; the stop action runs, the completion action does not.</summary>
    public virtual void StopEffect()
    {
        GuiEffect? effect = m_currEfect;
        if (effect == null)
        {
            return;
        }
        if (m_director is { IsAlive: true } director)
        {
            director.UpdateMode = TimelineUpdateMode.Manual;
            director.WrapMode = TimelineWrapMode.Hold;
            director.Time = 0;
            director.Evaluate();
            director.Stop();
            director.Asset = null;
        }
        Action<string>? stopped = effect.onStopped;
        effect.onFinished = null;
        effect.onStopped = null;
        m_currEfect = null;
        stopped?.Invoke(effect.strName);
    }

    /// <summary>Stops at the first frame's pose; the effect stays current.</summary>
    public void FinishEffect()
    {
        if (m_currEfect == null || m_director is not { IsAlive: true } director)
        {
            return;
        }
        director.Stop();
        director.Time = 0;
        director.Evaluate();
    }

    public virtual bool IsPlaying() => m_director is { IsAlive: true, IsPlaying: true };

    public virtual void Tick(float a_fElapsed)
    {
        if (m_currEfect == null || m_director is not { IsAlive: true } director)
        {
            return;
        }
        if (director.UpdateMode == TimelineUpdateMode.Manual)
        {
            if (!director.IsPlaying)
            {
                return;
            }
            director.Time -= a_fElapsed;
            if (director.Time > 0)
            {
                director.Evaluate();
                return;
            }
            director.Time = 0;
            director.Evaluate();
            Finish();
        }
        else if (!director.IsPlaying && (!director.IsGraphValid || director.IsGraphDone))
        {
            Finish();
        }
    }

    private void Finish()
    {
        GuiEffect? effect = m_currEfect;
        if (effect == null)
        {
            return;
        }
        m_director?.Stop();
        Action<string>? finished = effect.onFinished;
        effect.onFinished = null;
        effect.onStopped = null;
        m_currEfect = null;
        finished?.Invoke(effect.strName);
    }

    /// <summary>The effects of a template's player for a copy of its node; nothing of a running effect comes along.</summary>
    public GuiEffectPlayer CopyEffects()
    {
        var copy = new GuiEffectPlayer
        {
            fadeInEffect = CopyEffect(fadeInEffect),
            fadeOutEffect = CopyEffect(fadeOutEffect),
        };
        foreach (GuiEffect effect in commonEffects)
        {
            copy.commonEffects.Add(CopyEffect(effect)!);
        }
        return copy;
    }

    private static GuiEffect? CopyEffect(GuiEffect? a_effect) =>
        a_effect == null ? null : new GuiEffect { strName = a_effect.strName, timelineAsset = a_effect.timelineAsset };
}
