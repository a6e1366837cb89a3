using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using LaneRally.Engine;

namespace LaneRally.Game.Persistence;

/// <summary>
/// The player's fastest win of one level: the finish time and the car's path along the road, one sample every
/// <see cref="Step"/> seconds of race time from the moment the car starts moving, and a last sample at the finish.
/// A sample is the distance driven along the road and the body's sideways offset from the road's centre.
/// </summary>
public sealed class BestRun
{
    /// <summary>Seconds between samples: smooth enough to redraw the car, a few kilobytes for a long race.</summary>
    public const float DefaultStep = 0.1f;

    public BestRun(int level, int car, float finishTime, float step, float[] distance, float[] offset)
    {
        Level = level;
        Car = car;
        FinishTime = finishTime;
        Step = step;
        Distance = distance;
        Offset = offset;
    }

    /// <summary>Level number (1-based).</summary>
    public int Level { get; }
    /// <summary>Catalogue index of the car that drove it.</summary>
    public int Car { get; }
    /// <summary>Race seconds from the car's first metre to the finish.</summary>
    public float FinishTime { get; }
    public float Step { get; }
    /// <summary>Distance along the road at sample i (time i × <see cref="Step"/>, the last one at <see cref="FinishTime"/>).</summary>
    public float[] Distance { get; }
    /// <summary>Sideways offset of the body at sample i.</summary>
    public float[] Offset { get; }

    public int Count => Distance.Length;

    /// <summary>Time of sample <paramref name="i"/>.</summary>
    public float TimeOf(int i) => i >= Count - 1 ? FinishTime : i * Step;

    /// <summary>Distance and offset at race time <paramref name="t"/>, interpolated between samples (clamped to the run).</summary>
    public (float Distance, float Offset) At(float t)
    {
        int n = Count;
        if (n == 0) return (0f, 0f);
        if (t <= 0f || n == 1) return (Distance[0], Offset[0]);
        if (t >= FinishTime) return (Distance[n - 1], Offset[n - 1]);
        int i = Math.Min((int)(t / Step), n - 2);
        float t0 = TimeOf(i), t1 = TimeOf(i + 1);
        float k = t1 > t0 ? Math.Clamp((t - t0) / (t1 - t0), 0f, 1f) : 1f;
        float d = Distance[i] + (Distance[i + 1] - Distance[i]) * k;
        // the offset follows a Catmull-Rom curve through its neighbours, so lane changes stay round
        float p0 = Offset[Math.Max(i - 1, 0)], p1 = Offset[i], p2 = Offset[i + 1], p3 = Offset[Math.Min(i + 2, n - 1)];
        float k2 = k * k, k3 = k2 * k;
        float x = 0.5f * (2f * p1 + (p2 - p0) * k + (2f * p0 - 5f * p1 + 4f * p2 - p3) * k2 + (3f * p1 - p0 - 3f * p2 + p3) * k3);
        float lo = MathF.Min(p1, p2), hi = MathF.Max(p1, p2);
        return (d, Math.Clamp(x, lo, hi));
    }
}

/// <summary>
/// The best runs in the data directory, one file per level ("BestRun1.json" …), each written atomically.
/// A damaged or foreign file is logged and set aside as "BestRunN.json.bad" (<see cref="DataDirectory.SetAside"/>); the
/// level then simply has no record.
/// </summary>
public static class BestRuns
{
    public const string Format = "LaneRally best run";
    public const int Version = 1;
    /// <summary>Longest race kept; anything longer is not a real record.</summary>
    public const float MaxSeconds = 3600f;
    /// <summary>Distances are stored in hundredths of a world unit, offsets in thousandths.</summary>
    const float DistanceScale = 100f, OffsetScale = 1000f;

    public static string FileName(int level) => "BestRun" + level.ToString(CultureInfo.InvariantCulture) + ".json";

    /// <summary>The record of <paramref name="level"/>, or null when there is none (or it was damaged and set aside).</summary>
    public static BestRun? Load(Engine.Game game, int level)
    {
        string name = FileName(level);
        string? text;
        try { text = game.Files.ReadAllText(name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            game.Files.SetAside(name, AsideMode.Hold, game.Log, $"Best run '{game.Files.PathOf(name)}' cannot be read ({e.Message}); this race has no ghost");
            return null;
        }
        if (text == null) return null;
        var run = Parse(text, level, out var reason);
        if (run != null) return run;
        game.Files.SetAside(name, AsideMode.Move, game.Log, $"Best run '{game.Files.PathOf(name)}' is damaged ({reason}); the level has no record");
        return null;
    }

    /// <summary>
    /// Keeps <paramref name="run"/> when it is faster than the stored record (or there is none); true when it was kept.
    /// A record is never replaced by a slower or equal run.
    /// </summary>
    public static bool Offer(Engine.Game game, BestRun run, BestRun? current)
    {
        if (current != null && current.FinishTime <= run.FinishTime) return false;
        Save(game, run);
        return true;
    }

    /// <summary>Deletes the records of levels 1 to <paramref name="levels"/> (the progress reset); one that cannot go is logged.</summary>
    public static void DeleteAll(Engine.Game game, int levels)
    {
        for (int level = 1; level <= levels; level++)
        {
            string name = FileName(level);
            try { game.Files.Delete(name); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                game.Log.Warning($"Best run '{game.Files.PathOf(name)}' cannot be deleted ({e.Message}); its ghost stays.");
            }
        }
    }

    public static void Save(Engine.Game game, BestRun run)
    {
        string name = FileName(run.Level);
        try { game.Files.WriteAllTextAtomic(name, ToJson(run)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            game.Log.Warning($"Best run '{game.Files.PathOf(name)}' cannot be written ({e.Message}); the record is kept for this session only.");
        }
    }

    public static string ToJson(BestRun run)
    {
        var d = new JsonArray();
        var x = new JsonArray();
        for (int i = 0; i < run.Count; i++)
        {
            d.Add((int)MathF.Round(run.Distance[i] * DistanceScale));
            x.Add((int)MathF.Round(run.Offset[i] * OffsetScale));
        }
        return new JsonObject
        {
            ["format"] = Format,
            ["version"] = Version,
            ["level"] = run.Level,
            ["car"] = run.Car,
            ["finishTime"] = Math.Round(run.FinishTime, 3),
            ["step"] = run.Step,
            ["distance"] = d,
            ["offset"] = x,
        }.ToJsonString();
    }

    /// <summary>The record in <paramref name="text"/> for <paramref name="level"/>, or null with the reason it is refused.</summary>
    public static BestRun? Parse(string text, int level, out string reason)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) { reason = "not a JSON object"; return null; }
            if (Str(o, "format") != Format) { reason = "not a best-run file"; return null; }
            if (Int(o, "version") != Version) { reason = "unknown version"; return null; }
            if (Int(o, "level") != level) { reason = "recorded on another level"; return null; }
            int car = Int(o, "car") ?? -1;
            float time = (float)(Num(o, "finishTime") ?? double.NaN);
            float step = (float)(Num(o, "step") ?? double.NaN);
            if (!(time > 0f && time <= MaxSeconds)) { reason = "bad finish time"; return null; }
            if (!(step >= 0.01f && step <= 1f)) { reason = "bad sample step"; return null; }
            if (o["distance"] is not JsonArray da || o["offset"] is not JsonArray xa || da.Count != xa.Count) { reason = "bad path"; return null; }
            int n = da.Count;
            // samples at 0, step, 2·step … below the finish time, then one at the finish
            if (n < 2 || (n - 2) * step >= time + 1e-3f || time > (n - 1) * step + 1e-3f) { reason = "path does not match the finish time"; return null; }
            var dist = new float[n];
            var off = new float[n];
            for (int i = 0; i < n; i++)
            {
                if (da[i] is not JsonValue dv || !dv.TryGetValue(out int di) || xa[i] is not JsonValue xv || !xv.TryGetValue(out int xi))
                { reason = "bad sample " + i.ToString(CultureInfo.InvariantCulture); return null; }
                dist[i] = di / DistanceScale;
                off[i] = xi / OffsetScale;
                if (di < 0 || (i > 0 && dist[i] < dist[i - 1]) || Math.Abs(off[i]) > 10f)
                { reason = "bad sample " + i.ToString(CultureInfo.InvariantCulture); return null; }
            }
            reason = "";
            return new BestRun(level, car, time, step, dist, off);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            reason = e.Message;
            return null;
        }
    }

    static string? Str(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
    static int? Int(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out int i) ? i : null;
    static double? Num(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out double d) ? d : null;
}

/// <summary>Race times on screen: minutes, seconds and hundredths ("0:42.31").</summary>
public static class RaceTime
{
    public static string Format(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        int hundredths = (int)MathF.Round(seconds * 100f);
        int m = hundredths / 6000, s = hundredths / 100 % 60, h = hundredths % 100;
        return m.ToString(CultureInfo.InvariantCulture) + ":" + s.ToString("00", CultureInfo.InvariantCulture) + "." + h.ToString("00", CultureInfo.InvariantCulture);
    }
}
