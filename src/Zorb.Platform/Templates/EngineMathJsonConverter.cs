/*
 * Lets System.Text.Json read and write six engine value types, taking its parsing rules from
 * TemplateValues.Convert so that sidecars and template fields accept the same forms. The factory
 * accepts exact type matches and makes one Value converter per type; Read consumes a single JSON
 * value, and Write picks the form by the value's type.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorb.Platform;

/// <summary>Reads and writes the engine's value types in plain data fields as templates write them: vectors as arrays, colours as "#RRGGBBAA".</summary>
public sealed class EngineMathJsonConverter : JsonConverterFactory
{
    static readonly Type[] handled = [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Rect), typeof(Color)];

    public override bool CanConvert(Type typeToConvert) => Array.IndexOf(handled, typeToConvert) >= 0;

    /// <summary>
    /// Closes Value over the requested type by reflection, since the type is known only at run
    /// time.
    /// </summary>
    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Value<>).MakeGenericType(typeToConvert))!;

    sealed class Value<T> : JsonConverter<T>
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            using var doc = JsonDocument.ParseValue(ref reader);
            // Callers of the serializer, such as ReadSpriteMeta, catch JsonException; a bare
            // FormatException would slip past them.
            try { return (T)TemplateValues.Convert(doc.RootElement, typeof(T))!; }
            catch (FormatException e) { throw new JsonException(e.Message, e); }
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            switch (value)
            {
                case Color c: writer.WriteStringValue(c.ToHtml()); return;
                case Vector2 v: WriteFloats(writer, v.X, v.Y); return;
                case Vector3 v: WriteFloats(writer, v.X, v.Y, v.Z); return;
                case Vector4 v: WriteFloats(writer, v.X, v.Y, v.Z, v.W); return;
                // A rotation goes out as the three Euler angles of Mathf.ToEuler, so its array is
                // one number shorter than a Vector4's.
                case Quaternion q: var e = Mathf.ToEuler(q); WriteFloats(writer, e.X, e.Y, e.Z); return;
                case Rect r: WriteFloats(writer, r.x, r.y, r.width, r.height); return;
            }
        }

        static void WriteFloats(Utf8JsonWriter writer, params float[] f)
        {
            writer.WriteStartArray();
            foreach (var x in f) writer.WriteNumberValue(x);
            writer.WriteEndArray();
        }
    }
}
