using System.Text.Json;
using Engine.Content;

namespace Engine.Animation;

/// <summary>One state of a controller: a clip, its speed, and the state that follows when a once-clip ends (none: hold the end).</summary>
public sealed class AnimatorControllerState
{
    /// <summary>The state's name, as Play names it.</summary>
    public string name = "";

    /// <summary>The clip the state plays.</summary>
    public AnimationClip clip;

    /// <summary>The state's own playback rate.</summary>
    public float speed = 1f;

    /// <summary>The state that follows when a once-clip ends; none holds the end pose.</summary>
    public string next;
}

/// <summary>Named states an animator switches between, loaded from content (".controller.json") or made in code.</summary>
public sealed class AnimatorController : ContentAsset
{
    /// <summary>The states, in file order.</summary>
    public AnimatorControllerState[] states = Array.Empty<AnimatorControllerState>();

    /// <summary>The state an animator starts in (the first when empty).</summary>
    public string defaultState = "";

    /// <summary>The state of that name, or null.</summary>
    public AnimatorControllerState Find(string stateName)
    {
        foreach (var s in states) if (s.name == stateName) return s;
        return null;
    }

    /// <summary>Parses a controller; clips are loaded by address through loadClip (null: addresses are only checked for form).</summary>
    public static AnimatorController Parse(byte[] utf8, string file, Func<string, AnimationClip> loadClip)
    {
        try
        {
            using var doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("states", out var list) || list.ValueKind != JsonValueKind.Array)
                throw Fault(file, "\"states\" (an array) is missing");
            var result = new List<AnimatorControllerState>();
            foreach (var s in list.EnumerateArray())
            {
                string name = s.ValueKind == JsonValueKind.Object && s.TryGetProperty("name", out var n) ? n.GetString() : null;
                if (string.IsNullOrEmpty(name)) throw Fault(file, $"state {result.Count} has no name");
                if (result.Exists(x => x.name == name)) throw Fault(file, $"state '{name}' is named twice");
                if (!s.TryGetProperty("clip", out var c) || c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("asset", out var a) || string.IsNullOrEmpty(a.GetString()))
                    throw Fault(file, $"state '{name}': \"clip\" is {{\"asset\": address}}");
                float speed = s.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1f;
                if (!float.IsFinite(speed)) throw Fault(file, $"state '{name}': speed is not a finite number");
                string next = s.TryGetProperty("next", out var nx) && nx.ValueKind == JsonValueKind.String ? nx.GetString() : null;
                result.Add(new AnimatorControllerState { name = name, clip = loadClip?.Invoke(a.GetString()), speed = speed, next = next });
            }
            string def = root.TryGetProperty("defaultState", out var d) ? d.GetString() ?? "" : "";
            foreach (var s in result)
                if (s.next != null && !result.Exists(x => x.name == s.next)) throw Fault(file, $"state '{s.name}': next state '{s.next}' does not exist");
            if (def.Length > 0 && !result.Exists(x => x.name == def)) throw Fault(file, $"default state '{def}' does not exist");
            return new AnimatorController { states = result.ToArray(), defaultState = def };
        }
        catch (JsonException e) { throw Fault(file, "not valid JSON: " + e.Message); }
        catch (Exception e) when (e is InvalidOperationException or FormatException) { throw Fault(file, e.Message); }
    }

    private static ContentException Fault(string file, string what) => new($"animator controller '{file}': {what}");
}
