/*
 * Turns the JSON text of a clip document into an AnimationClip, or into one message naming the
 * file and line of the first problem met. Load logs the outcome of Read, and Read parses the text
 * and hands the tree to Build, which fills the clip in order: settings, bones, then events. Each
 * check throws a DocException carrying a line, and Read is the one place that catches it, so a
 * half-filled clip is never returned. Key and event times are tested against the clip's length
 * only once all bones are in, since the length may come from the last key. DocReading holds the
 * checks of kind, member names and number range that the steps share.
 */
using System.Numerics;

namespace Squirm.Platform;

/// <summary>
/// Reads clip documents (".anim" among the resources). A clip document is JSON with <c>//</c> comments and
/// trailing commas allowed:
/// <code>
/// {
///   "name": "run",          // optional; the file's name without extension otherwise
///   "length": 0.8,          // seconds; optional, the last key's time otherwise
///   "loop": true,           // optional, false otherwise
///   "bones": {
///     // a path below the animator's object, or a bone name found anywhere below it
///     "Hips": {
///       "position": [[0, 0, 1, 0], [0.4, 0, 1.05, 0]],   // [time, x, y, z], local
///       "rotation": [[0, 0, 0, 0], [0.4, 8, 0, 0]],      // [time, x, y, z] Euler degrees, local (applied Z, X, Y)
///       "scale": [[0, 1, 1, 1]]                          // [time, x, y, z], local
///     },
///     "Hips/LeftLeg": { "rotation": [[0, -30, 0, 0], [0.4, 30, 0, 0], [0.8, -30, 0, 0]] }
///   },
///   "events": [
///     { "time": 0.4, "name": "LeftHit" },                 // calls OnAnimationEvent("LeftHit") on the animator's object
///     { "time": 0.2, "function": "Footstep", "arg": 1 }   // calls Footstep(1); "arg" may be a number or a text
///   ]
/// }
/// </code>
/// Keys of a channel are given in time order; times lie between 0 and the length. Every problem is reported as
/// "file:line: problem".
/// </summary>
public static class AnimationClipReader
{
    /// <summary>The extension of clip documents among the resources.</summary>
    public const string Extension = ".anim";

    /// <summary>
    /// OnlyMembers refuses any name missing from these lists and prints the list in its message, so
    /// a new setting has to be added here as well as read below.
    /// </summary>
    private static readonly string[] ClipMembers = { "name", "length", "loop", "bones", "events" };
    private static readonly string[] BoneMembers = { "position", "rotation", "scale" };
    private static readonly string[] EventMembers = { "time", "name", "function", "arg" };

    /// <summary>Reads a clip; on a problem returns nothing and gives the "file:line: problem" message.</summary>
    public static AnimationClip? Read(string file, string text, out string? error)
    {
        try
        {
            error = null;
            // Only a DocException becomes a message; any other exception passes through to the
            // caller.
            return Build(file, DocumentJson.Parse(text));
        }
        catch (DocException e)
        {
            error = $"{file}:{e.Line}: {e.Message}";
            return null;
        }
    }

    /// <summary>Reads a clip; a problem is logged as one error line and gives nothing.</summary>
    public static AnimationClip? Load(string file, string text)
    {
        var clip = Read(file, text, out var error);
        if (error is not null)
        {
            Log.Error(error);
        }
        return clip;
    }

    private static AnimationClip Build(string file, DocValue root)
    {
        DocReading.Expect(root, DocKind.Object, "a clip document");
        DocReading.OnlyMembers(root, ClipMembers, "a clip");
        // The file name steps in only when "name" is absent: "run.anim" gives "run", while an
        // empty "name" is kept as it is.
        var clip = new AnimationClip(DocReading.OptionalText(root, "name") ?? Path.GetFileNameWithoutExtension(file));
        clip.isLooping = DocReading.OptionalBool(root, "loop") ?? false;
        var length = root.Find("length");
        if (length is not null)
        {
            // The test runs on the value as a float, so a length too tiny for a float becomes 0
            // and is refused too. Once set, the length no longer follows the keys.
            var l = DocReading.Number(length.Value, "\"length\"");
            if (l <= 0f)
            {
                throw new DocException(length.Value.Line, $"\"length\" must be above 0, not {length.Value.Describe()}");
            }
            clip.length = l;
        }
        var bones = root.Find("bones");
        if (bones is not null)
        {
            DocReading.Expect(bones.Value, DocKind.Object, "\"bones\"");
            foreach (var bone in bones.Value.Members)
            {
                if (bone.Name.Length == 0)
                {
                    throw new DocException(bone.Line, "a bone path is empty");
                }
                DocReading.Expect(bone.Value, DocKind.Object, $"the bone \"{bone.Name}\"");
                DocReading.OnlyMembers(bone.Value, BoneMembers, $"the bone \"{bone.Name}\"");
                // The track is made before its channels are read, so a bone with no channels still
                // leaves an empty track in the clip.
                var track = clip.Track(bone.Name);
                ReadKeys(bone.Value.Find("position"), bone.Name, (t, v) => track.Position.Add(t, v));
                ReadKeys(bone.Value.Find("rotation"), bone.Name, (t, v) => track.Rotation.Add(t, VectorMath.Euler(v)));
                ReadKeys(bone.Value.Find("scale"), bone.Name, (t, v) => track.Scale.Add(t, v));
            }
        }
        // Must stay after the bone loop: without a "length" this is the latest key time of all
        // tracks. With neither a length nor keys it is 0, which leaves events only time 0.
        var end = clip.length;
        // A second pass over the document, needed because the end was unknown while keys were
        // being read. It can index into each key directly because ReadKeys has already checked the
        // shape. It only finds something when a "length" was given.
        foreach (var bone in bones?.Value.Members ?? new List<DocMember>())
        {
            foreach (var channel in bone.Value.Members)
            {
                foreach (var key in channel.Value.Items)
                {
                    // The margin absorbs rounding, as the key is a double and the end a float. A
                    // length of 0.7 is stored as about 0.69999999, so a key at exactly 0.7 would
                    // otherwise be refused; with the margin 0.70005 passes and 0.71 fails.
                    if (key.Items[0].Number > end + 1e-4)
                    {
                        throw new DocException(key.Line, $"a key of \"{bone.Name}\" at {key.Items[0].Describe()} s lies after the clip's end ({end:0.###} s)");
                    }
                }
            }
        }
        var events = root.Find("events");
        if (events is not null)
        {
            DocReading.Expect(events.Value, DocKind.Array, "\"events\"");
            foreach (var ev in events.Value.Items)
            {
                // Events may stand in any order in the document; AddEvent sorts them in, and those
                // with equal times keep their document order.
                clip.AddEvent(ReadEvent(ev, end));
            }
        }
        return clip;
    }

    /// <summary>
    /// Checks one channel and passes each key to the callback, which picks the target channel and
    /// converts Euler degrees for rotations. An absent channel is fine and stays empty, but a
    /// channel written as an empty list is an error.
    /// </summary>
    private static void ReadKeys(DocMember? channel, string bone, Action<float, Vector3> add)
    {
        if (channel is null)
        {
            return;
        }
        DocReading.Expect(channel.Value, DocKind.Array, $"\"{channel.Name}\" of \"{bone}\"");
        if (channel.Value.Items.Count == 0)
        {
            throw new DocException(channel.Value.Line, $"\"{channel.Name}\" of \"{bone}\" has no keys");
        }
        // Lets the first key pass the order test whatever its time.
        var previous = float.NegativeInfinity;
        foreach (var key in channel.Value.Items)
        {
            if (key.Kind != DocKind.Array || key.Items.Count != 4)
            {
                throw new DocException(key.Line, $"a key of \"{channel.Name}\" of \"{bone}\" must be [time, x, y, z], not {key.Describe()}");
            }
            var time = DocReading.Number(key.Items[0], "a key's time");
            if (time < 0f)
            {
                throw new DocException(key.Line, $"a key of \"{bone}\" has a negative time ({key.Items[0].Describe()})");
            }
            // Equal times are refused as well, because KeyChannel.Add would silently replace the
            // earlier key: times 0, 0.4, 0.4 fail at the third key.
            if (time <= previous)
            {
                throw new DocException(key.Line, $"the keys of \"{channel.Name}\" of \"{bone}\" are not in time order ({time:0.###} s after {previous:0.###} s)");
            }
            previous = time;
            var v = new Vector3(DocReading.Number(key.Items[1], "x"), DocReading.Number(key.Items[2], "y"), DocReading.Number(key.Items[3], "z"));
            add(time, v);
        }
    }

    /// <summary>
    /// Accepts two forms: a "name" alone, or a "function" with an optional "arg". An "arg" without
    /// a function is refused, whether or not a name is given.
    /// </summary>
    private static AnimationEvent ReadEvent(DocValue ev, float end)
    {
        DocReading.Expect(ev, DocKind.Object, "an event");
        DocReading.OnlyMembers(ev, EventMembers, "an event");
        var timeMember = ev.Find("time") ?? throw new DocException(ev.Line, "an event has no \"time\"");
        var time = DocReading.Number(timeMember.Value, "an event's \"time\"");
        if (time < 0f || time > end + 1e-4f)
        {
            throw new DocException(timeMember.Line, $"an event at {timeMember.Value.Describe()} s lies outside the clip (0 to {end:0.###} s)");
        }
        var name = DocReading.OptionalText(ev, "name");
        var function = DocReading.OptionalText(ev, "function");
        var arg = ev.Find("arg");
        if (name is null && function is null)
        {
            throw new DocException(ev.Line, "an event needs a \"name\" or a \"function\"");
        }
        if (name is not null && (function is not null || arg is not null))
        {
            throw new DocException(ev.Line, "an event has either a \"name\" or a \"function\" with an \"arg\", not both");
        }
        if (name is not null)
        {
            if (name.Length == 0)
            {
                throw new DocException(ev.Line, "an event's \"name\" is empty");
            }
            return AnimationEvent.Named(time, name);
        }
        // The function can't be null here: the name is null by now, and having neither was refused
        // above.
        if (function!.Length == 0)
        {
            throw new DocException(ev.Line, "an event's \"function\" is empty");
        }
        if (arg is null)
        {
            return AnimationEvent.Call(time, function);
        }
        // The argument's kind picks the overload, so 1 is passed as a float and "1" as a text. The
        // number skips the range limit of DocReading.Number.
        return arg.Value.Kind switch
        {
            DocKind.Number => AnimationEvent.Call(time, function, (float)arg.Value.Number),
            DocKind.String => AnimationEvent.Call(time, function, arg.Value.Text),
            _ => throw new DocException(arg.Line, $"an event's \"arg\" must be a number or a text, not {arg.Value.Describe()}"),
        };
    }
}

/// <summary>Small checks shared by the clip and controller readers.</summary>
internal static class DocReading
{
    /// <summary>
    /// Callers run this before reading the value's members, items or number. The text in what opens
    /// the message, so it should be a noun phrase, as in "an event must be an object { }, not ...".
    /// </summary>
    public static void Expect(DocValue v, DocKind kind, string what)
    {
        if (v.Kind != kind)
        {
            var wanted = kind switch
            {
                DocKind.Object => "an object { }",
                DocKind.Array => "a list [ ]",
                DocKind.String => "a text",
                DocKind.Number => "a number",
                DocKind.Bool => "true or false",
                _ => "null",
            };
            throw new DocException(v.Line, $"{what} must be {wanted}, not {v.Describe()}");
        }
    }

    public static void OnlyMembers(DocValue v, string[] known, string what)
    {
        foreach (var m in v.Members)
        {
            // The match is exact, so "Loop" is refused where "loop" is known; a misspelt setting
            // is reported instead of being ignored.
            if (Array.IndexOf(known, m.Name) < 0)
            {
                throw new DocException(m.Line, $"{what} has no setting \"{m.Name}\" (known: {string.Join(", ", known)})");
            }
        }
    }

    public static float Number(DocValue v, string what)
    {
        Expect(v, DocKind.Number, what);
        // Tested on the double before narrowing; exactly 1e9 still passes.
        if (Math.Abs(v.Number) > 1e9)
        {
            throw new DocException(v.Line, $"{what} is out of range ({v.Describe()})");
        }
        return (float)v.Number;
    }

    /// <summary>
    /// Null means only that the member is absent. A member of the wrong kind throws, and an empty
    /// text is returned for the caller to judge.
    /// </summary>
    public static string? OptionalText(DocValue obj, string name)
    {
        var m = obj.Find(name);
        if (m is null)
        {
            return null;
        }
        Expect(m.Value, DocKind.String, $"\"{name}\"");
        return m.Value.Text;
    }

    /// <summary>
    /// Keeps absent apart from false, which leaves the default to the caller.
    /// </summary>
    public static bool? OptionalBool(DocValue obj, string name)
    {
        var m = obj.Find(name);
        if (m is null)
        {
            return null;
        }
        Expect(m.Value, DocKind.Bool, $"\"{name}\"");
        return m.Value.Bool;
    }

    public static float? OptionalNumber(DocValue obj, string name)
    {
        var m = obj.Find(name);
        // A number that is present goes through both the kind and the range check.
        return m is null ? null : Number(m.Value, $"\"{name}\"");
    }
}
