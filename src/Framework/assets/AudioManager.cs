using Engine.Audio;
using Engine.Scene;
using LuaBridge;

namespace cs;

/// <summary>
/// One background music track at a time, faded in and handed over to the next, and any number of short sound
/// effects reclaimed when they end. Both are templates with an audio source, instantiated through the asset
/// manager under one root object; effects come from the per-path pools and their records from a record pool,
/// so repeated clicks neither instantiate nor allocate once warm. Main thread only.
/// </summary>
[LuaClass("cs.AudioManager", Export = LuaExport.Marked)]
public sealed class AudioManager : Singleton<AudioManager>, IUpdate
{
    public const string RootName = "Audios";

    /// <summary>Failed paths remembered so one is reported once; a bound, since paths may come from scripts.</summary>
    private const int MaxReportedPaths = 256;

    public Node? m_objRoot;
    public AudioObj? m_currBGM;
    public AudioObj? m_newBGM;
    public Dictionary<int, AudioObj> m_dictPlayingAudios = new();
    public ObjectPool<AudioObj> m_objPool = new();
    public float m_fVolumeChangeSpeed = 0.25f;
    public bool m_bBMGEnabled = true;
    public bool m_bClickAduioEnabled = true;

    private readonly HashSet<string> m_setFailedPaths = new(StringComparer.Ordinal);

    [LuaClass("cs.AudioManager.EAudioState")]
    public enum EAudioState
    {
        Invalid = -1,
        FadeIn = 0,
        FadeOut = 1,
        Playing = 2,
        Stopped = 3,
    }

    /// <summary>A playing sound: the asset object holding its instance and that instance's audio source.</summary>
    public sealed class AudioObj
    {
        public AssetObj? asset;
        public AudioSource? audio;
        public EAudioState state = EAudioState.Invalid;
        public float targetVolume;
    }

    /// <summary>Music switch: off stops the current track and keeps new ones from starting.</summary>
    [LuaMember]
    public bool BGMEnabled
    {
        get => m_bBMGEnabled;
        set
        {
            m_bBMGEnabled = value;
            if (!value)
            {
                StopBGM();
            }
        }
    }

    /// <summary>Sound effect switch: off only keeps new effects from starting.</summary>
    [LuaMember]
    public bool ClickAduioEnabled
    {
        get => m_bClickAduioEnabled;
        set => m_bClickAduioEnabled = value;
    }

    protected override void _Initialize()
    {
        AudioTemplateComponents.Register();
        m_objRoot = Engine.Scene.World.Current.Find(RootName);
        if (EngineObject.IsNullOrDead(m_objRoot))
        {
            m_objRoot = new Node(RootName);
            m_objRoot.World.KeepAcrossScenes(m_objRoot);
        }
    }

    protected override void _Clear()
    {
        // Effects go back to their pools first, so destroying the root does not take pooled instances with it.
        foreach (AudioObj record in m_dictPlayingAudios.Values)
        {
            record.audio?.Stop();
            AssetManager.Get().DestroyObject(record.asset);
        }
        m_dictPlayingAudios.Clear();
        DisposeMusic(ref m_currBGM);
        DisposeMusic(ref m_newBGM);
        EngineObject.Destroy(m_objRoot);
        m_objRoot = null;
        m_objPool.Clear();
        m_setFailedPaths.Clear();
    }

    [LuaMember]
    public void PlayBGM(string a_strPath, bool a_bLoop, float a_fVolume)
    {
        if (!m_bBMGEnabled || a_strPath == null || m_setFailedPaths.Contains(a_strPath))
        {
            return;
        }
        if (m_currBGM != null && m_currBGM.asset?.path == a_strPath
            && m_currBGM.state is EAudioState.FadeIn or EAudioState.Playing)
        {
            return;
        }
        StopBGM();
        AssetObj asset = AssetManager.Get().CreateObject(a_strPath, typeof(Node), false, false);
        AudioSource? source = TakeSource(asset, a_strPath, false);
        if (source == null)
        {
            return;
        }
        source.Loop = a_bLoop;
        source.Volume = 0;
        AudioObj record = m_objPool.Get();
        record.asset = asset;
        record.audio = source;
        record.targetVolume = a_fVolume;
        record.state = EAudioState.Invalid;
        m_newBGM = record;
        _TryStartNewBGM();
    }

    [LuaMember]
    public void StopBGM()
    {
        if (m_currBGM != null && m_currBGM.state is EAudioState.FadeIn or EAudioState.Playing)
        {
            m_currBGM.state = EAudioState.FadeOut;
        }
        if (m_newBGM != null)
        {
            AssetManager.Get().DestroyObject(m_newBGM.asset);
            ReleaseRecord(m_newBGM);
            m_newBGM = null;
        }
    }

    /// <summary>Plays an effect once (or looping) and returns its id, or 0 when effects are off or it cannot play.</summary>
    [LuaMember]
    public int PlayAudio(string a_strPath, bool a_bLoop, float a_fVolume)
    {
        if (!m_bClickAduioEnabled || a_strPath == null || m_setFailedPaths.Contains(a_strPath))
        {
            return 0;
        }
        AssetObj asset = AssetManager.Get().CreateObject(a_strPath, typeof(Node), true, false);
        AudioSource? source = TakeSource(asset, a_strPath, true);
        if (source == null)
        {
            return 0;
        }
        source.Loop = a_bLoop;
        source.Volume = a_fVolume;
        source.Play();
        int id = 1;
        while (m_dictPlayingAudios.ContainsKey(id))
        {
            id++;
        }
        AudioObj record = m_objPool.Get();
        record.asset = asset;
        record.audio = source;
        record.state = EAudioState.Playing;
        record.targetVolume = a_fVolume;
        m_dictPlayingAudios.Add(id, record);
        return id;
    }

    [LuaMember]
    public void StopAudio(int a_nID)
    {
        if (!m_dictPlayingAudios.Remove(a_nID, out AudioObj? record))
        {
            return;
        }
        record.audio?.Stop();
        AssetManager.Get().DestroyObject(record.asset);
        ReleaseRecord(record);
    }

    /// <summary>Destroys the idle records; a failed path may be tried again afterwards.</summary>
    [LuaMember]
    public void ClearPool()
    {
        m_objPool.Clear();
        m_setFailedPaths.Clear();
    }

    [LuaMember]
    public void Tick(float a_fElapsed)
    {
        TickMusic(a_fElapsed);
        if (m_dictPlayingAudios.Count == 0)
        {
            return;
        }
        List<int> ended = ListPool<int>.Get();
        foreach (KeyValuePair<int, AudioObj> pair in m_dictPlayingAudios)
        {
            if (pair.Value.audio == null || !pair.Value.audio.IsAlive || !pair.Value.audio.IsPlaying)
            {
                ended.Add(pair.Key);
            }
        }
        foreach (int id in ended)
        {
            StopAudio(id);
        }
        ListPool<int>.Release(ended);
    }

    private void TickMusic(float a_fElapsed)
    {
        AudioObj? current = m_currBGM;
        if (current == null)
        {
            return;
        }
        AudioSource? source = current.audio;
        if (current.state is EAudioState.FadeIn or EAudioState.FadeOut or EAudioState.Playing && source is not { IsAlive: true })
        {
            // Its instance was destroyed by someone else: release it, or a waiting track would wait for ever.
            current.state = EAudioState.Stopped;
        }
        switch (current.state)
        {
            case EAudioState.Stopped:
                AssetManager.Get().DestroyObject(current.asset);
                ReleaseRecord(current);
                m_currBGM = null;
                _TryStartNewBGM();
                break;
            case EAudioState.FadeOut when source != null:
                if (source.Volume > current.targetVolume)
                {
                    source.Volume -= m_fVolumeChangeSpeed * a_fElapsed;
                }
                if (source.Volume <= current.targetVolume)
                {
                    source.Volume = current.targetVolume;
                    source.Stop();
                    current.state = EAudioState.Stopped;
                }
                break;
            case EAudioState.FadeIn when source != null:
                if (source.Volume < current.targetVolume)
                {
                    source.Volume += m_fVolumeChangeSpeed * a_fElapsed;
                }
                if (source.Volume >= current.targetVolume)
                {
                    source.Volume = current.targetVolume;
                    current.state = EAudioState.Playing;
                }
                break;
        }
    }

    /// <summary>The waiting track becomes current and starts its fade-in, unless a track is still releasing.</summary>
    private void _TryStartNewBGM()
    {
        if (m_currBGM != null || m_newBGM == null)
        {
            return;
        }
        m_currBGM = m_newBGM;
        m_newBGM = null;
        m_currBGM.audio!.Volume = 0;
        m_currBGM.audio.Play();
        m_currBGM.state = EAudioState.FadeIn;
    }

    /// <summary>
    /// The audio source of a freshly created sound instance, activated under the root; null (the object given
    /// back, the path reported once) when the template did not load or carries nothing to play.
    /// </summary>
    private AudioSource? TakeSource(AssetObj a_asset, string a_strPath, bool a_bPooled)
    {
        if (a_asset.LoadState != EAssetLoadState.Done || a_asset.m_obj is not Node node)
        {
            // A failed pooled object holds no instance to park: disposing it is how it goes back.
            AssetManager.Get().DestroyObjectImmediately(a_asset);
            ReportOnce(a_strPath, "声音{0}加载失败，不播放");
            return null;
        }
        node.SetActive(true);
        node.SetParent(m_objRoot, false);
        AudioSource? source = node.GetComponent<AudioSource>();
        if (source == null || source.Clip is not { IsAlive: true })
        {
            AssetManager.Get().DestroyObject(a_asset);
            ReportOnce(a_strPath, source == null ? "声音模板{0}没有音源组件，不播放" : "声音模板{0}的音源没有可播放的声音，不播放");
            return null;
        }
        return source;
    }

    private void ReportOnce(string a_strPath, string a_strFormat)
    {
        if (m_setFailedPaths.Count < MaxReportedPaths && m_setFailedPaths.Add(a_strPath))
        {
            Logger.Error(a_strFormat, a_strPath);
        }
    }

    private void DisposeMusic(ref AudioObj? a_record)
    {
        if (a_record == null)
        {
            return;
        }
        a_record.audio?.Stop();
        AssetManager.Get().DestroyObject(a_record.asset);
        ReleaseRecord(a_record);
        a_record = null;
    }

    private void ReleaseRecord(AudioObj a_record)
    {
        a_record.asset = null;
        a_record.audio = null;
        a_record.state = EAudioState.Invalid;
        a_record.targetVolume = 0;
        m_objPool.Release(a_record);
    }
}
