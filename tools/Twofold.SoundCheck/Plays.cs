/*
 * Reads the tab-separated list of plays into records, in the order of its lines, and sorts clip
 * names into groups for the figures. Cuts and Stems walk the list from front to back, so they rely
 * on its frames not going backwards.
 */
using System.Globalization;

namespace Twofold.SoundCheck;

/// <summary>One line of the game's list of plays (--record-plays): where in the recording, what, on which source.</summary>
internal sealed record Play(long Frame, bool Start, string Source, string Clip, float Volume, bool Loop)
{
    public static (List<Play> plays, float cutFade) Read(string path)
    {
        var list = new List<Play>();
        float fade = 0;
        foreach (var line in File.ReadLines(path))
        {
            if (line.StartsWith('#'))
            {
                var words = line.Split(' ');
                int i = Array.IndexOf(words, "cut-fade");
                // The value is in seconds and follows the word cut-fade: "# cut-fade 0.005" gives
                // 5 ms. Without such a line the fade stays 0; with several, the last counts.
                if (i >= 0 && i + 1 < words.Length) fade = float.Parse(words[i + 1], CultureInfo.InvariantCulture);
                continue;
            }
            var f = line.Split('\t');
            if (f.Length < 3) continue;
            long frame = long.Parse(f[0], CultureInfo.InvariantCulture);
            // A play needs six fields and loops only if the sixth is exactly 1. A stop needs
            // three, and gets an empty clip and no volume.
            if (f[1] == "play" && f.Length >= 6)
                list.Add(new Play(frame, true, f[2], f[3], float.Parse(f[4], CultureInfo.InvariantCulture), f[5] == "1"));
            else if (f[1] == "stop") list.Add(new Play(frame, false, f[2], "", 0, false));
        }
        return (list, fade);
    }

    /// <summary>The group a clip's sound belongs to in the figures.</summary>
    public static string GroupOf(string clip) => clip switch
    {
        "hit" => "knocks",
        "music" => "music",
        _ when clip.StartsWith("shoot", StringComparison.Ordinal) => "shots",
        _ when clip.StartsWith("merge", StringComparison.Ordinal) => "merges",
        _ when clip.StartsWith("bomb", StringComparison.Ordinal) => "bomb",
        _ when clip.StartsWith("heart", StringComparison.Ordinal) => "heart",
        _ => "other",
    };
}
