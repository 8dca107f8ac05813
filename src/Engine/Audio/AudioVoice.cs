namespace Engine.Audio;

/// <summary>
/// One playing sound on a backend. The generation makes a voice that has ended (and whose slot plays something
/// else now) harmless: every operation on it is ignored.
/// </summary>
public readonly record struct AudioVoice(int Slot, int Generation)
{
    public static readonly AudioVoice None;

    public bool IsNone => Generation == 0;
}
