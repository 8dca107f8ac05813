namespace cs;

/// <summary>Anything the game world ticks once per frame.</summary>
public interface IUpdate
{
    /// <param name="a_fElapsed">Seconds since the previous frame.</param>
    void Tick(float a_fElapsed);
}
