using System.Text.Json;

namespace Velto.Sim;

/// <summary>A JSON syntax error as a person reads it: where, not the parser's wording.</summary>
public static class JsonErrors
{
    public static string Describe(JsonException ex)
    {
        long line = (ex.LineNumber ?? 0) + 1, column = (ex.BytePositionInLine ?? 0) + 1;
        return $"not valid JSON at line {line}, column {column}";
    }
}
