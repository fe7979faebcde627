/*
 * Serialises a running game into one indented JSON document, in a single forward pass over the
 * active scene and the saved values. Write opens the root and hands each scene object to
 * WriteObject, which reads component settings through MemberTable and passes them to WriteValue,
 * where the run-time type picks the JSON form. One Utf8JsonWriter is passed down through the calls
 * and nothing is kept between dumps. Start and end calls must pair up in order, since the writer
 * checks the structure.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Lantern.Engine;

/// <summary>
/// Writes the state of a run as JSON: the frame and game time, the active scene, every object
/// (path, active flags, tag, layer, world and local transform, components with their enabled flag
/// and settings) and the saved values.
/// </summary>
public static class StateDump
{
    public static void Write(Game game, Stream stream)
    {
        // Disposing the writer flushes the buffered JSON; the stream itself stays open and remains
        // the caller's to close.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("frame", game.Time.Frame);
        w.WriteNumber("time", Math.Round(game.Time.Time, 6));
        w.WriteString("scene", game.Scenes.ActiveName);
        w.WriteNumber("errors", game.ErrorCount);
        // With nothing focused the chain yields null, and the property is written as a JSON null
        // instead of being left out.
        w.WriteString("focus", game.ActiveScene.Ui.Focused?.Object.Path);
        w.WriteNumber("timeScale", game.Time.TimeScale);
        w.WriteStartArray("objects");
        foreach (var o in game.ActiveScene.AllObjects()) WriteObject(w, o);
        w.WriteEndArray();
        w.WriteStartObject("saved");
        // Ordinal order keeps the keys in the same place whatever the culture or the store's own
        // order, so two dumps compare line by line.
        foreach (var key in game.Store.Keys.OrderBy(k => k, StringComparer.Ordinal)) w.WriteString(key, game.Store.Describe(key));
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static void WriteObject(Utf8JsonWriter w, SceneObject o)
    {
        w.WriteStartObject();
        w.WriteString("path", o.Path);
        w.WriteBoolean("activeSelf", o.ActiveSelf);
        w.WriteBoolean("active", o.ActiveInHierarchy);
        w.WriteString("tag", o.Tag);
        w.WriteNumber("layer", o.Layer);
        // World values are solved through the parents: a child at local (1, 0, 0) under an
        // unrotated, unscaled root at (5, 0, 0) gives position [6, 0, 0] and localPosition [1, 0,
        // 0].
        WriteVector(w, "position", o.Transform.Position);
        WriteVector(w, "rotation", o.Transform.Angles);
        WriteVector(w, "localPosition", o.Transform.LocalPosition);
        WriteVector(w, "localScale", o.Transform.LocalScale);
        w.WriteStartArray("components");
        foreach (var c in o.Components)
        {
            // Marking an object destroyed kills its components but leaves them in its list, so
            // dead ones can still turn up here.
            if (!c.IsAlive) continue;
            w.WriteStartObject();
            w.WriteString("type", c.GetType().Name);
            w.WriteBoolean("enabled", c.Enabled);
            w.WriteStartObject("fields");
            foreach (var m in MemberTable.For(c.GetType()))
            {
                // Already written above as "enabled", outside the fields.
                if (m.Name == nameof(Component.Enabled)) continue;
                object? value;
                // The value is read before its name is written, so a getter that throws drops the
                // whole field; a name already written would be left without a value. Other
                // exception types end the dump.
                try { value = m.Get(c); } catch (Exception e) when (e is InvalidOperationException or System.Reflection.TargetInvocationException) { continue; }
                w.WritePropertyName(m.Name);
                WriteValue(w, value);
            }
            w.WriteEndObject();
            // Run-time state that is no setting but that a reader of the dump wants to see.
            if (c is Animator animator)
            {
                w.WriteStartArray("states");
                // The position in the array is the layer index.
                for (int i = 0; i < animator.LayerCount; i++) w.WriteStringValue(animator.GetCurrentStateName(i));
                w.WriteEndArray();
            }
            if (c is SoundSource sound) w.WriteString("sound", sound.State.ToString());
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        // Rounding happens in double, which trims float noise: 0.3f widens to about 0.30000001 and
        // is written as 0.3.
        w.WriteNumberValue(Math.Round(v.X, 4));
        w.WriteNumberValue(Math.Round(v.Y, 4));
        w.WriteNumberValue(Math.Round(v.Z, 4));
        w.WriteEndArray();
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        // Cases are tried from the top, so string must stay above IEnumerable, or text would be
        // written as an array of characters.
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case uint u: w.WriteNumberValue(u); break;
            case long l: w.WriteNumberValue(l); break;
            // JSON has no number for NaN or the infinities and the writer throws on them, so they
            // go out as strings.
            case float f: if (float.IsFinite(f)) w.WriteNumberValue(Math.Round(f, 5)); else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture)); break;
            case double d: if (double.IsFinite(d)) w.WriteNumberValue(Math.Round(d, 6)); else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture)); break;
            case string s: w.WriteStringValue(s); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case Vector2 v2: w.WriteStartArray(); w.WriteNumberValue(Math.Round(v2.X, 4)); w.WriteNumberValue(Math.Round(v2.Y, 4)); w.WriteEndArray(); break;
            case Vector3 v3: w.WriteStartArray(); w.WriteNumberValue(Math.Round(v3.X, 4)); w.WriteNumberValue(Math.Round(v3.Y, 4)); w.WriteNumberValue(Math.Round(v3.Z, 4)); w.WriteEndArray(); break;
            case Color c: w.WriteStartArray(); w.WriteNumberValue(Math.Round(c.R, 4)); w.WriteNumberValue(Math.Round(c.G, 4)); w.WriteNumberValue(Math.Round(c.B, 4)); w.WriteNumberValue(Math.Round(c.A, 4)); w.WriteEndArray(); break;
            // A destroyed object is still a non-null reference, so it reads "(none)" where an
            // unset field reads null.
            case EngineObject eo: w.WriteStringValue(eo.IsAlive ? eo.Path : "(none)"); break;
            case EventList list:
                w.WriteStartObject();
                w.WriteNumber("invoked", list.InvokeCount);
                w.WriteStartArray("wired");
                // TargetPath was stored at binding, so an entry whose target is gone still shows
                // where it pointed. A switched-off SetActive entry on root "Door" with argument
                // false reads "(off) Door SetActive(false)".
                foreach (var e in list.Entries) w.WriteStringValue($"{(e.Enabled ? "" : "(off) ")}{e.TargetPath} {e.Operation.Name}({e.ArgumentText})");
                w.WriteEndArray();
                w.WriteEndObject();
                break;
            case IEnumerable seq:
                w.WriteStartArray();
                foreach (var item in seq) WriteValue(w, item);
                w.WriteEndArray();
                break;
            // Number types without a case of their own land here as text: a byte 7 becomes the
            // string "7".
            default: w.WriteStringValue(value.ToString()); break;
        }
    }
}
