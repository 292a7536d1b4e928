using System.Text.Json;

namespace TenvoraZuvo.Wire;

/// <summary>
/// Bodies of the one-time reads: <c>GET /documents/{path}</c> answers <c>{"path":p,"exists":b,"data":{...}|null}</c>;
/// <c>POST /queries</c> takes <c>{"collection":c,"where":[{"field":f,"op":"==","value":v},...]}</c> and answers
/// <c>{"documents":[{"path":p,"exists":true,"data":{...}},...]}</c>.
/// </summary>
public static class DocumentWireCodec
{
    public const string PathKey = "path";
    public const string ExistsKey = "exists";
    public const string DataKey = "data";
    public const string CollectionKey = "collection";
    public const string WhereKey = "where";
    public const string FieldKey = "field";
    public const string OpKey = "op";
    public const string ValueKey = "value";
    public const string DocumentsKey = "documents";

    /// <summary>Writes a document around data already encoded with <see cref="TypedJson"/> (empty when missing).</summary>
    public static byte[] WriteDocument(string path, ReadOnlySpan<byte> encodedData)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(encodedData.Length + 64);
        using (var writer = new Utf8JsonWriter(buffer))
            WriteDocumentObject(writer, path, encodedData);
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteDocumentObject(Utf8JsonWriter writer, string path, ReadOnlySpan<byte> encodedData)
    {
        writer.WriteStartObject();
        writer.WriteString(PathKey, path);
        writer.WriteBoolean(ExistsKey, !encodedData.IsEmpty);
        writer.WritePropertyName(DataKey);
        if (encodedData.IsEmpty) writer.WriteNullValue();
        else writer.WriteRawValue(encodedData, skipInputValidation: true);
        writer.WriteEndObject();
    }

    /// <exception cref="JsonException">Not a document body.</exception>
    public static DocumentRecord ReadDocument(ReadOnlyMemory<byte> body)
    {
        using var document = TypedJson.ParseDocument(body);
        return ReadDocumentObject(document.RootElement);
    }

    private static DocumentRecord ReadDocumentObject(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty(PathKey, out var path) || path.ValueKind != JsonValueKind.String)
            throw new JsonException("A document needs a text \"path\".");
        bool exists = element.TryGetProperty(ExistsKey, out var existsElement) && existsElement.ValueKind == JsonValueKind.True;
        Dictionary<string, object?>? data = null;
        if (exists)
        {
            if (!element.TryGetProperty(DataKey, out var dataElement) || dataElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("An existing document needs a \"data\" object.");
            data = TypedJson.FromElement(dataElement) as Dictionary<string, object?>
                ?? throw new JsonException("Document data must be a map.");
        }
        return new DocumentRecord(TypedJson.ReadText(path), data);
    }

    public static byte[] WriteQuery(QueryRequest query)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString(CollectionKey, query.Collection);
            writer.WriteStartArray(WhereKey);
            foreach (var filter in query.Filters)
            {
                writer.WriteStartObject();
                writer.WriteString(FieldKey, filter.Field);
                writer.WriteString(OpKey, filter.Op);
                writer.WritePropertyName(ValueKey);
                TypedJson.Write(writer, filter.Value);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <exception cref="JsonException">Not a query body.</exception>
    public static QueryRequest ReadQuery(ReadOnlyMemory<byte> body)
    {
        using var document = TypedJson.ParseDocument(body);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty(CollectionKey, out var collection) || collection.ValueKind != JsonValueKind.String)
            throw new JsonException("A query needs a text \"collection\".");
        var filters = new List<QueryFilter>();
        if (root.TryGetProperty(WhereKey, out var where))
        {
            if (where.ValueKind != JsonValueKind.Array) throw new JsonException("\"where\" must be a list.");
            foreach (var item in where.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object
                    || !item.TryGetProperty(FieldKey, out var field) || field.ValueKind != JsonValueKind.String
                    || !item.TryGetProperty(OpKey, out var op) || op.ValueKind != JsonValueKind.String)
                    throw new JsonException("A filter needs a text \"field\" and \"op\".");
                object? value = item.TryGetProperty(ValueKey, out var valueElement) ? TypedJson.FromElement(valueElement) : null;
                filters.Add(new QueryFilter(TypedJson.ReadText(field), TypedJson.ReadText(op), value));
            }
        }
        return new QueryRequest(TypedJson.ReadText(collection), filters);
    }

    /// <summary>Writes a query answer from (path, encoded data) pairs of existing documents.</summary>
    public static byte[] WriteQueryResult(IEnumerable<(string Path, byte[] EncodedData)> documents)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartArray(DocumentsKey);
            foreach (var (path, data) in documents) WriteDocumentObject(writer, path, data);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <exception cref="JsonException">Not a query answer.</exception>
    public static List<DocumentRecord> ReadQueryResult(ReadOnlyMemory<byte> body)
    {
        using var document = TypedJson.ParseDocument(body);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty(DocumentsKey, out var documents) || documents.ValueKind != JsonValueKind.Array)
            throw new JsonException("A query answer needs a \"documents\" list.");
        var result = new List<DocumentRecord>(documents.GetArrayLength());
        foreach (var item in documents.EnumerateArray()) result.Add(ReadDocumentObject(item));
        return result;
    }
}
