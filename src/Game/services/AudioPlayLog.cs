namespace Quillbash.Game;

/// <summary>
/// Lets a run show what was heard: when a writer is set (the <c>--log-audio</c> option), every
/// sound that starts playing is written as one line <c>audio: NAME</c>, with the silent backend too.
/// </summary>
public static class AudioPlayLog
{
    public static TextWriter? writer;

    public static void Played(string clipName) => writer?.WriteLine("audio: " + clipName);
}
