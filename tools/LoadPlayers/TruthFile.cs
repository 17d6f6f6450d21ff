/*
 * Writes the Truth each SimulatedPlayer gathered while stepping as one compact JSON object per
 * line, in the order the players are given, so it should run once their sessions are over, as it
 * only reads the counts as they then stand.
 */
using System.Text.Json;

namespace LoadPlayers;

/// <summary>What each player really did, one JSON object a line, for holding a report's figures to it.</summary>
internal static class TruthFile
{
    public static void Write(string path, IEnumerable<SimulatedPlayer> players)
    {
        using var file = File.Create(path);
        foreach (var p in players)
        {
            var t = p.Truth;
            // A writer takes one root value, so each player gets a new one; its disposal flushes
            // the object into the file, which stays open, before the newline byte is written
            // directly.
            using (var w = new Utf8JsonWriter(file))
            {
                w.WriteStartObject();
                w.WriteString("install_id", t.InstallId);
                w.WriteString("variant", t.Variant);
                w.WriteStartArray("days");
                foreach (var d in t.Days) w.WriteStringValue(d.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
                w.WriteEndArray();
                w.WriteNumber("sessions", t.Sessions);
                w.WriteNumber("rewarded_shown", t.RewardedShown);
                w.WriteNumber("rewarded_watched", t.RewardedWatched);
                w.WriteNumber("hint_videos", t.HintVideos);
                w.WriteNumber("hint_videos_watched", t.HintVideosWatched);
                w.WriteNumber("claim_videos", t.ClaimVideos);
                w.WriteNumber("claim_videos_watched", t.ClaimVideosWatched);
                w.WriteNumber("interstitials", t.Interstitials);
                // False also for a player that finished only because its next session would fall
                // after the real clock.
                w.WriteBoolean("quit_for_good", t.QuitForGood);
                w.WriteStartArray("levels");
                foreach (var (level, l) in t.Levels)
                {
                    w.WriteStartObject();
                    w.WriteNumber("level", level);
                    w.WriteNumber("starts", l.Starts);
                    w.WriteNumber("restarts", l.RestartsBeforeCompletion);
                    w.WriteNumber("hints", l.Hints);
                    w.WriteBoolean("completed", l.Completed);
                    w.WriteBoolean("skipped", l.Skipped);
                    // Stays 0 for a level never completed, so read it with "completed"; a first
                    // start at 10,000 ms and completion at 52,500 ms give 42.5, restarts between
                    // included.
                    w.WriteNumber("seconds_to_complete", l.SecondsToComplete);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            file.WriteByte((byte)'\n');
        }
    }
}
