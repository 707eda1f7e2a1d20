using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>What --record-audio asks for: the recorder, and the hidden list of plays beside it.</summary>
internal static class AudioRecording
{
    /// <summary>The recorder, or null when nothing is to be (or can be) recorded, with a log line saying why.</summary>
    public static (MixRecorder? recorder, StreamWriter? plays) Open(DesktopOptions o)
    {
        if (o.RecordAudioPath is not { } path) return (null, null);
        if (o.Mute)
        {
            Log.Warning($"--record-audio: the game is muted (--mute), so nothing is recorded to {path}");
            return (null, null);
        }
        MixRecorder? recorder = null;
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            recorder = new MixRecorder(path);
            var plays = o.RecordPlaysPath is { } p ? new StreamWriter(p) { AutoFlush = false } : null;
            Log.Info($"recording the sound to {path}");
            return (recorder, plays);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            recorder?.Dispose();
            Log.Error($"--record-audio: cannot write {path} ({ex.Message}); nothing is recorded");
            return (null, null);
        }
    }
}
