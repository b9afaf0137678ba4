namespace LanternKit.Host.Story;

/// <summary>
/// Auto-read's clock: once a line is complete and its voice has ended it waits a pause that grows with the line's
/// length, then says the story may move on. Anything that is not such a moment starts the wait again.
/// </summary>
internal sealed class AutoReader
{
    private float waited;

    /// <summary>Advances the wait by <paramref name="deltaTime"/>; true once when the line has been waited for.</summary>
    public bool Tick(bool lineDoneAndQuiet, int lineLength, float deltaTime)
    {
        if (!lineDoneAndQuiet)
        {
            waited = 0;
            return false;
        }
        waited += deltaTime;
        if (waited < ReadingSettings.AutoReadWait(lineLength))
            return false;
        waited = 0;
        return true;
    }

    public void Reset() => waited = 0;
}
