/*
 * Converts the three kinds of stored record to indented JSON and back. Writing picks a method by
 * the record's type, which walks the record with small helpers for floats and arrays and calls
 * Spill along the way to pass finished bytes to the output. Reading parses the whole text into a
 * JsonDocument and gives its root to a fresh Reader, whose Obj and Array check the shape before
 * Str, Int, Bool and Flt take the values. The member names are spelled out once on the writing
 * side and once in Reader, so a member must be added, renamed or removed in both.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Marbleway.Game.workshop;

namespace Marbleway.Game.files;

/// <summary>
/// The stored records as JSON for people who inspect and repair saves: members by their stored
/// names in declared order, nulls as null, floats in their shortest round-trip form (non-finite
/// ones as the strings "NaN", "Infinity", "-Infinity"), so that a record read from JSON holds the
/// same values. Reading is strict: every member must be there, once, with the right type.
/// </summary>
internal static class SaveJson
{
    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Names in any script stay readable; the output goes to a terminal or a file, never into a page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Holds the whole text in memory, first as bytes and then as a string, so it suits small
    /// records; the overload that takes a stream avoids this. That overload has disposed its writer
    /// by the time it returns, so the bytes are complete when they are decoded.
    /// </summary>
    public static string Write(object record)
    {
        using var ms = new MemoryStream();
        Write(record, ms);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Writes the JSON into <paramref name="output"/> as it goes. A stream may share one long text
    /// among many members, so the JSON can be far larger than the stream: it is handed on after
    /// every element and never held whole.
    /// </summary>
    public static void Write(object record, Stream output)
    {
        // Disposing a Utf8JsonWriter does not close the stream beneath it, so output stays open
        // and remains the caller's to dispose.
        using var w = new Utf8JsonWriter(output, WriterOptions);
        switch (record)
        {
            case construction c: Construction(w, c); break;
            case machine m: Machine(w, m); break;
            case GameDataSave s: Store(w, s); break;
            default: throw new ArgumentException($"{record.GetType().Name} is not a stored record");
        }
        w.Flush();
    }

    /// <summary>
    /// A threshold and not a cap: the test comes after a write, so one long text can take the
    /// buffer well past 16,384 bytes before it is passed on.
    /// </summary>
    const int SpillBytes = 16 * 1024;

    /// <summary>
    /// May be called in the middle of an object or array, since a flush hands over the bytes
    /// written so far and leaves the writer's nesting as it is. With 16,000 bytes pending, a text
    /// of 1,000 more brings the count over 16,384 and causes a flush; exactly 16,384 does not.
    /// </summary>
    static void Spill(Utf8JsonWriter w)
    {
        if (w.BytesPending > SpillBytes)
            w.Flush();
    }

    /// <summary>
    /// Expects blocks and their trs to be non-null, as RecordRules.Check(construction) demands, and
    /// throws on a null one. The list itself may be null, and so may the texts, which WriteString
    /// then writes as JSON null.
    /// </summary>
    static void Construction(Utf8JsonWriter w, construction c)
    {
        w.WriteStartObject();
        w.WritePropertyName("blocks");
        if (c.blocks == null)
        {
            w.WriteNullValue();
        }
        else
        {
            w.WriteStartArray();
            foreach (var b in c.blocks)
            {
                w.WriteStartObject();
                w.WriteString("name", b.name);
                // Called after each text rather than once per block, so that the long texts of one
                // block do not pile up in the buffer together.
                Spill(w);
                w.WriteString("user_id", b.user_id);
                Spill(w);
                w.WritePropertyName("trs");
                var t = b.trs;
                w.WriteStartObject();
                Float(w, "xp", t.xp); Float(w, "yp", t.yp); Float(w, "zp", t.zp);
                Float(w, "xa", t.xa); Float(w, "ya", t.ya); Float(w, "za", t.za); Float(w, "wa", t.wa);
                Float(w, "xs", t.xs); Float(w, "ys", t.ys); Float(w, "zs", t.zs);
                w.WriteEndObject();
                w.WriteString("ball_name", b.ball_name);
                Spill(w);
                w.WriteBoolean("is_root", b.is_root);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Buttons and motors may be null entries and are written as null in their place, which keeps
    /// the indexes of the others. Keys are read without a null test and must be present, as
    /// RecordRules.Check(machine) demands.
    /// </summary>
    static void Machine(Utf8JsonWriter w, machine m)
    {
        w.WriteStartObject();
        w.WriteNumber("obj_count", m.obj_count);
        Strings(w, "object_tupe", m.object_tupe);
        Strings(w, "device_id", m.device_id);
        Floats(w, "obj_pos_x", m.obj_pos_x);
        Floats(w, "obj_pos_y", m.obj_pos_y);
        Floats(w, "obj_pos_z", m.obj_pos_z);
        Floats(w, "obj_rot_x", m.obj_rot_x);
        Floats(w, "obj_rot_y", m.obj_rot_y);
        Floats(w, "obj_rot_z", m.obj_rot_z);
        Ints(w, "chaild_of", m.chaild_of);
        w.WriteNumber("custom_buttons_count", m.custom_buttons_count);
        w.WritePropertyName("buttons");
        if (m.buttons == null)
        {
            w.WriteNullValue();
        }
        else
        {
            w.WriteStartArray();
            foreach (var b in m.buttons)
            {
                if (b == null)
                {
                    w.WriteNullValue();
                    continue;
                }
                w.WriteStartObject();
                Float(w, "pos_x", b.pos_x);
                Float(w, "pos_y", b.pos_y);
                Ints(w, "objs_indexies", b.objs_indexies);
                Ints(w, "directs", b.directs);
                w.WriteNumber("ico", b.ico);
                w.WriteEndObject();
                Spill(w);
            }
            w.WriteEndArray();
        }
        w.WritePropertyName("motor");
        // This branch returns early and so closes the root object itself. A member added after
        // motor would have to be written on this path too.
        if (m.motor == null)
        {
            w.WriteNullValue();
            w.WriteEndObject();
            return;
        }
        w.WriteStartArray();
        foreach (var motor in m.motor)
        {
            if (motor == null)
            {
                w.WriteNullValue();
                continue;
            }
            w.WriteStartObject();
            w.WritePropertyName("keys");
            // A motor without keys becomes an object whose keys member is null, which differs from
            // a null motor; Reader.Machine keeps the two apart.
            if (motor.keys == null)
            {
                w.WriteNullValue();
            }
            else
            {
                w.WriteStartArray();
                foreach (var k in motor.keys)
                {
                    w.WriteStartObject();
                    w.WriteNumber("direction", k.direction);
                    Float(w, "value", k.value);
                    Float(w, "time", k.time);
                    w.WriteEndObject();
                    Spill(w);
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// The votes list may be null, but a vote inside it may not, since its members are read without
    /// a test; RecordRules.Check(GameDataSave) states the same rule.
    /// </summary>
    static void Store(Utf8JsonWriter w, GameDataSave s)
    {
        w.WriteStartObject();
        w.WriteString("user_id", s.user_id);
        w.WritePropertyName("votes");
        if (s.votes == null)
        {
            w.WriteNullValue();
        }
        else
        {
            w.WriteStartArray();
            foreach (var v in s.votes)
            {
                w.WriteStartObject();
                w.WriteString("id", v.id);
                w.WriteNumber("vote", v.vote);
                w.WriteEndObject();
                Spill(w);
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    static void Float(Utf8JsonWriter w, string name, float f)
    {
        w.WritePropertyName(name);
        FloatValue(w, f);
    }

    /// <summary>
    /// JSON has no literal for NaN or the infinities, so those go out as strings. A finite value is
    /// written raw from its "R" text, which Flt parses back to the same float; 0.1f gives 0.1. The
    /// invariant culture matters, because a decimal comma would break the JSON and validation is
    /// skipped. NaN is tested before the sign, since NaN &gt; 0 is false and would otherwise come
    /// out as "-Infinity".
    /// </summary>
    static void FloatValue(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f))
            w.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true);
        else
            w.WriteStringValue(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>
    /// A null array is written as null and an empty one as [], so the two remain distinct. Ints and
    /// Strings follow the same pattern, with Spill after each element because the arrays have no
    /// set limit here.
    /// </summary>
    static void Floats(Utf8JsonWriter w, string name, float[]? values)
    {
        w.WritePropertyName(name);
        if (values == null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartArray();
        foreach (var f in values)
        {
            FloatValue(w, f);
            Spill(w);
        }
        w.WriteEndArray();
    }

    static void Ints(Utf8JsonWriter w, string name, int[]? values)
    {
        w.WritePropertyName(name);
        if (values == null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartArray();
        foreach (var i in values)
        {
            w.WriteNumberValue(i);
            Spill(w);
        }
        w.WriteEndArray();
    }

    static void Strings(Utf8JsonWriter w, string name, string?[]? values)
    {
        w.WritePropertyName(name);
        if (values == null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartArray();
        foreach (var s in values)
        {
            // A null element is written as JSON null, which Str turns back into null.
            w.WriteStringValue(s);
            Spill(w);
        }
        w.WriteEndArray();
    }

    // Reading. Errors are FormatExceptions whose message names the place in the document.

    public static object Read(SaveKind kind, string json)
    {
        // Comments and trailing commas are let through, which helps with files edited by hand.
        // Text that is not JSON at all fails here with a JsonException, before Reader can name a
        // place. The document is disposed on return, so Reader must copy values out and leave no
        // JsonElement in the record.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var r = new Reader();
        // The last arm takes whatever is neither construction nor machine, so a new SaveKind needs
        // an arm of its own or it would be read as a store.
        return kind switch
        {
            SaveKind.construction => r.Construction(doc.RootElement),
            SaveKind.machine => r.Machine(doc.RootElement),
            _ => r.Store(doc.RootElement),
        };
    }

    /// <summary>
    /// Made anew for each Read, so the string pool lives no longer than one document. The methods
    /// carry a path such as $.blocks[3].trs.xp down with the element, for use in error messages.
    /// </summary>
    sealed class Reader
    {
        // Equal strings become one object, so a user id shared by many blocks is written once.
        readonly Dictionary<string, string> pool = new(StringComparer.Ordinal);

        /// <summary>
        /// Obj returns values in the order of the names given, so b[2] is trs because "trs" is the
        /// third name; a name put in the middle shifts the indexes after it. Null is refused for
        /// the list, a block and a trs, which covers what RecordRules.Check(construction) asks.
        /// </summary>
        public construction Construction(JsonElement e)
        {
            var o = Obj(e, "$", "blocks");
            var blocks = Array(o[0], "$.blocks", nullable: false)!;
            var c = new construction { blocks = new List<ConstructionBlock>(blocks.Count) };
            for (var i = 0; i < blocks.Count; i++)
            {
                var path = $"$.blocks[{i}]";
                var b = Obj(blocks[i], path, "name", "user_id", "trs", "ball_name", "is_root");
                var t = Obj(b[2], path + ".trs", "xp", "yp", "zp", "xa", "ya", "za", "wa", "xs", "ys", "zs");
                var p = path + ".trs.";
                c.blocks.Add(new ConstructionBlock
                {
                    name = Str(b[0], path + ".name"),
                    user_id = Str(b[1], path + ".user_id"),
                    trs = new TRS
                    {
                        xp = Flt(t[0], p + "xp"), yp = Flt(t[1], p + "yp"), zp = Flt(t[2], p + "zp"),
                        xa = Flt(t[3], p + "xa"), ya = Flt(t[4], p + "ya"), za = Flt(t[5], p + "za"), wa = Flt(t[6], p + "wa"),
                        xs = Flt(t[7], p + "xs"), ys = Flt(t[8], p + "ys"), zs = Flt(t[9], p + "zs"),
                    },
                    ball_name = Str(b[3], path + ".ball_name"),
                    is_root = Bool(b[4], path + ".is_root"),
                });
            }
            return c;
        }

        /// <summary>
        /// The thirteen names give o[0] to o[12]. The arrays from object_tupe to chaild_of must be
        /// real arrays, while buttons and motor may also be null.
        /// </summary>
        public machine Machine(JsonElement e)
        {
            var o = Obj(e, "$", "obj_count", "object_tupe", "device_id", "obj_pos_x", "obj_pos_y", "obj_pos_z",
                "obj_rot_x", "obj_rot_y", "obj_rot_z", "chaild_of", "custom_buttons_count", "buttons", "motor");
            var m = new machine
            {
                obj_count = Int(o[0], "$.obj_count"),
                object_tupe = StrArray(o[1], "$.object_tupe"),
                device_id = StrArray(o[2], "$.device_id"),
                obj_pos_x = FltArray(o[3], "$.obj_pos_x"),
                obj_pos_y = FltArray(o[4], "$.obj_pos_y"),
                obj_pos_z = FltArray(o[5], "$.obj_pos_z"),
                obj_rot_x = FltArray(o[6], "$.obj_rot_x"),
                obj_rot_y = FltArray(o[7], "$.obj_rot_y"),
                obj_rot_z = FltArray(o[8], "$.obj_rot_z"),
                chaild_of = IntArray(o[9], "$.chaild_of", nullable: false)!,
                custom_buttons_count = Int(o[10], "$.custom_buttons_count"),
            };
            var buttons = Array(o[11], "$.buttons", nullable: true);
            if (buttons != null)
            {
                m.buttons = new CustomButton?[buttons.Count];
                for (var i = 0; i < buttons.Count; i++)
                {
                    var path = $"$.buttons[{i}]";
                    // Slots of a new array start as null, so skipping the entry is enough to keep
                    // a null button at its index. Null motors are treated the same way below.
                    if (buttons[i].ValueKind == JsonValueKind.Null)
                        continue;
                    var b = Obj(buttons[i], path, "pos_x", "pos_y", "objs_indexies", "directs", "ico");
                    m.buttons[i] = new CustomButton
                    {
                        pos_x = Flt(b[0], path + ".pos_x"),
                        pos_y = Flt(b[1], path + ".pos_y"),
                        objs_indexies = IntArray(b[2], path + ".objs_indexies", nullable: true),
                        directs = IntArray(b[3], path + ".directs", nullable: true),
                        ico = Int(b[4], path + ".ico"),
                    };
                }
            }
            var motors = Array(o[12], "$.motor", nullable: true);
            if (motors == null)
            {
                m.motor = null;
                return m;
            }
            m.motor = new Motor?[motors.Count];
            for (var i = 0; i < motors.Count; i++)
            {
                var path = $"$.motor[{i}]";
                if (motors[i].ValueKind == JsonValueKind.Null)
                    continue;
                var mo = Obj(motors[i], path, "keys");
                var motor = new Motor();
                var keys = Array(mo[0], path + ".keys", nullable: true);
                // When keys is null, the motor keeps the value that new Motor() gave it, as in
                // RecordBinder.
                if (keys != null)
                {
                    motor.keys = new List<MovedKey>(keys.Count);
                    for (var k = 0; k < keys.Count; k++)
                    {
                        var kp = $"{path}.keys[{k}]";
                        // A null key fails here, because Obj accepts nothing but an object; that
                        // upholds the rule that a key list holds no nulls.
                        var ko = Obj(keys[k], kp, "direction", "value", "time");
                        motor.keys.Add(new MovedKey
                        {
                            direction = Int(ko[0], kp + ".direction"),
                            value = Flt(ko[1], kp + ".value"),
                            time = Flt(ko[2], kp + ".time"),
                        });
                    }
                }
                m.motor[i] = motor;
            }
            return m;
        }

        /// <summary>
        /// Null votes stay null and [] becomes an empty list. A null entry among the votes is
        /// refused by Obj.
        /// </summary>
        public GameDataSave Store(JsonElement e)
        {
            var o = Obj(e, "$", "user_id", "votes");
            var s = new GameDataSave { user_id = Str(o[0], "$.user_id"), votes = null };
            var votes = Array(o[1], "$.votes", nullable: true);
            if (votes != null)
            {
                s.votes = new List<Vote>(votes.Count);
                for (var i = 0; i < votes.Count; i++)
                {
                    var path = $"$.votes[{i}]";
                    var v = Obj(votes[i], path, "id", "vote");
                    s.votes.Add(new Vote { id = Str(v[0], path + ".id"), vote = Int(v[1], path + ".vote") });
                }
            }
            return s;
        }

        /// <summary>The members of an object in the given order; each must be there once, and no other.</summary>
        static JsonElement[] Obj(JsonElement e, string path, params string[] names)
        {
            if (e.ValueKind != JsonValueKind.Object)
                throw new FormatException($"{path} must be an object");
            // The order in the text does not matter: for the names id and vote, {"vote": 1, "id":
            // "a"} still gives "a" at index 0 and 1 at index 1. The seen flags tell a repeated
            // member from a first one, and a missing member from one whose value is null.
            var values = new JsonElement[names.Length];
            var seen = new bool[names.Length];
            foreach (var p in e.EnumerateObject())
            {
                // Written with its namespace because the method Array below hides the type's short
                // name inside this class. The match is exact, so "Name" is not accepted for
                // "name".
                var i = System.Array.IndexOf(names, p.Name);
                if (i < 0)
                    throw new FormatException($"{path} has no member '{p.Name}'");
                if (seen[i])
                    throw new FormatException($"{path}.{p.Name} is given twice");
                seen[i] = true;
                values[i] = p.Value;
            }
            for (var i = 0; i < names.Length; i++)
                if (!seen[i])
                    throw new FormatException($"{path} lacks member '{names[i]}'");
            return values;
        }

        /// <summary>
        /// Returns null for a JSON null where the caller allows it, and otherwise a list, so that
        /// callers can size their result by Count and put the index into the path.
        /// </summary>
        static List<JsonElement>? Array(JsonElement e, string path, bool nullable)
        {
            if (e.ValueKind == JsonValueKind.Null && nullable)
                return null;
            if (e.ValueKind != JsonValueKind.Array)
                throw new FormatException($"{path} must be an array{(nullable ? " or null" : "")}");
            return e.EnumerateArray().ToList();
        }

        /// <summary>
        /// GetString makes a new string at each call, so the pool is asked first: when 200 blocks
        /// carry the same user id, all of them end up with the string made for the first. Null is
        /// returned before the pool, which cannot take it as a key.
        /// </summary>
        string? Str(JsonElement e, string path)
        {
            if (e.ValueKind == JsonValueKind.Null)
                return null;
            if (e.ValueKind != JsonValueKind.String)
                throw new FormatException($"{path} must be a string or null");
            var s = e.GetString()!;
            if (pool.TryGetValue(s, out var shared))
                return shared;
            pool.Add(s, s);
            return s;
        }

        /// <summary>
        /// The kind is tested first because TryGetInt32 throws on an element that is not a number.
        /// It returns false for 1.5 and for 2147483648, one above the largest Int32, and both end
        /// in the same message.
        /// </summary>
        static int Int(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var v))
                throw new FormatException($"{path} must be a whole number in the Int32 range");
            return v;
        }

        static bool Bool(JsonElement e, string path) => e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"{path} must be true or false"),
        };

        /// <summary>
        /// Takes the forms FloatValue writes: a JSON number, or one of three strings in exactly
        /// that spelling. A number in quotes, such as "1.5", is refused.
        /// </summary>
        static float Flt(JsonElement e, string path)
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                return e.GetString() switch
                {
                    "NaN" => float.NaN,
                    "Infinity" => float.PositiveInfinity,
                    "-Infinity" => float.NegativeInfinity,
                    _ => throw new FormatException($"{path} must be a number, \"NaN\", \"Infinity\" or \"-Infinity\""),
                };
            }
            if (e.ValueKind != JsonValueKind.Number)
                throw new FormatException($"{path} must be a number");
            // Parsed straight from the source text to a float, so no step through double can round
            // the value a second time.
            var f = float.Parse(e.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture);
            // A number such as 1e39 parses to infinity instead of throwing, so this test is what
            // reports it. Infinity has to be asked for by its string.
            if (!float.IsFinite(f))
                throw new FormatException($"{path} is beyond the Single range");
            return f;
        }

        /// <summary>
        /// Not static, unlike FltArray and IntArray, because Str uses the pool. A null element is
        /// kept, but null in place of the array is an error.
        /// </summary>
        string?[] StrArray(JsonElement e, string path)
        {
            var a = Array(e, path, nullable: false)!;
            var r = new string?[a.Count];
            for (var i = 0; i < a.Count; i++)
                r[i] = Str(a[i], $"{path}[{i}]");
            return r;
        }

        static float[] FltArray(JsonElement e, string path)
        {
            var a = Array(e, path, nullable: false)!;
            var r = new float[a.Count];
            for (var i = 0; i < a.Count; i++)
                r[i] = Flt(a[i], $"{path}[{i}]");
            return r;
        }

        /// <summary>
        /// The caller decides whether null is allowed: chaild_of passes false, the two arrays of a
        /// button pass true. An element that fails is named with its index, as in $.chaild_of[3].
        /// </summary>
        static int[]? IntArray(JsonElement e, string path, bool nullable)
        {
            var a = Array(e, path, nullable);
            if (a == null)
                return null;
            var r = new int[a.Count];
            for (var i = 0; i < a.Count; i++)
                r[i] = Int(a[i], $"{path}[{i}]");
            return r;
        }
    }
}
