using System.Text.Json;
using Zorv.Viewer.Net;

namespace Zorv.Viewer.Textiles;

/// <summary>
/// Decodes the server's textile-list JSON (the answer of both textile catalogs) into <see cref="Item"/> records: the
/// decoding step of the catalogs' <c>ConstructItemDatabase</c>.
/// </summary>
/// <remarks>
/// Each element is an object with eleven keys; other keys are ignored, and a repeated key counts with its last value.
/// "indexnum", "price" and "tiling" must be JSON integers that fit 32 bits (not "12000", not 12.5); "main" must be
/// true or false; the text fields take a string as it is or an integer as its decimal digits (a fraction as written,
/// a boolean as "true"/"false"). The first element that lacks a key, holds null or a value of the wrong type ends the
/// decoding; the records before it are appended. Pure; safe on any thread.
/// </remarks>
public static class TextileList
{
    private const int IndexNumKey = 0, TitleKey = 1, PriceKey = 2, InchKey = 3, CompositionKey = 4, ColorNumKey = 5,
        TilingKey = 6, UsernumKey = 7, MainKey = 8, UsernameKey = 9, PhonenumKey = 10;

    /// <summary>The keys in the order they are read and checked.</summary>
    private static readonly string[] Keys =
        ["indexnum", "title", "price", "inch", "composition", "colornum", "tiling", "usernum", "main", "username", "phonenum"];

    private static readonly byte[][] KeyBytes = [.. Keys.Select(System.Text.Encoding.UTF8.GetBytes)];

    private const string ListName = "Textile list";

    /// <summary>Decodes the answer text (trimmed here) and appends its records to <paramref name="into"/>.</summary>
    public static JsonListResult Decode(string body, List<Item> into) =>
        JsonListDecoder.Decode(body, ListName, ReaderFor(), into);

    /// <summary>Decodes the answer's UTF-8 bytes and appends its records to <paramref name="into"/>.</summary>
    public static JsonListResult Decode(ReadOnlySpan<byte> utf8Body, List<Item> into) =>
        JsonListDecoder.Decode(utf8Body, ListName, ReaderFor(), into);

    private static JsonElementReader<Item> ReaderFor()
    {
        // One element reader per decoding, so that the string caches live only as long as one answer.
        var element = new ElementReader();
        return element.Read;
    }

    private sealed class ElementReader
    {
        private readonly JsonFieldState[] states = new JsonFieldState[Keys.Length];
        private readonly int[] numbers = new int[Keys.Length];
        private readonly string?[] texts = new string?[Keys.Length];
        private readonly TextCache[] caches = new TextCache[Keys.Length];
        private bool main;

        public bool Read(ref Utf8JsonReader reader, ReadOnlySpan<byte> source, out Item? record, out string? error)
        {
            Array.Clear(states);
            var next = 0;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = JsonListDecoder.MatchKey(ref reader, KeyBytes, next);
                next = key + 1;
                reader.Read();
                switch (key)
                {
                    case IndexNumKey or PriceKey or TilingKey:
                        states[key] = JsonListDecoder.ReadInt32(ref reader, out numbers[key]);
                        break;
                    case MainKey:
                        states[key] = JsonListDecoder.ReadBoolean(ref reader, out main);
                        break;
                    case < 0:
                        reader.Skip();
                        break;
                    default:
                        states[key] = JsonListDecoder.ReadText(ref reader, source, TextForms.Fraction | TextForms.Boolean, ref caches[key], out texts[key]);
                        break;
                }
            }

            for (var key = 0; key < Keys.Length; key++)
            {
                if (states[key] != JsonFieldState.Ok)
                {
                    var expected = key switch
                    {
                        IndexNumKey or PriceKey or TilingKey => "a JSON integer",
                        MainKey => "true or false",
                        _ => "a string or an integer",
                    };
                    record = null;
                    error = JsonListDecoder.Problem(states[key], Keys[key], expected);
                    return false;
                }
            }

            record = new Item(numbers[IndexNumKey], texts[TitleKey]!, numbers[PriceKey], texts[InchKey]!,
                texts[CompositionKey]!, texts[ColorNumKey]!, numbers[TilingKey], texts[UsernumKey]!, main,
                texts[UsernameKey]!, texts[PhonenumKey]!);
            error = null;
            return true;
        }
    }
}
