/*
 * Turns the promotion server's answer text into an object that the manager's load routine can act
 * on. TryParse walks the root members in order and passes the first element of "promotions" to
 * TryReadPromotion; both use TryReadString for optional text and Kind to word the reason for a
 * refusal. A malformed answer gives false and a reason instead of an exception. LoadAdCoroutine
 * logs that reason, while listeners of the failed event get a fixed text.
 */
using System.Text.Json;

namespace Tarvello.Common.Ads.InHouse.Runtime;

public sealed partial class InHouseAdsManager
{
    /// <summary>One promotion of the server's answer: tap target and image address per banner size, in answer order.</summary>
    public sealed class Promotion
    {
        /// <summary>
        /// Null when the member is missing or JSON null; the manager passes it on as the loaded
        /// banner's Url.
        /// </summary>
        public string? Target { get; init; }
        public IReadOnlyDictionary<AdSize, string> Banners { get; init; } = new Dictionary<AdSize, string>();
    }

    /// <summary>The promotion server's answer, read member by member.</summary>
    public sealed class InHouseAdServerJsonResponse
    {
        /// <summary>
        /// The manager checks this before Promotion, so an answer carrying both counts as a
        /// failure.
        /// </summary>
        public bool Error { get; init; }
        /// <summary>
        /// Comes from the "message" member and is kept even when Error is false; the manager
        /// reports a null as an empty reason.
        /// </summary>
        public string? ErrorMessage { get; init; }
        public Promotion? Promotion { get; init; }

        /// <summary>
        /// Reads an answer. Fails on anything that is not a JSON object, on a listed member of the wrong
        /// kind, on a first promotion without "banners" and on a banner name that is no size's wire name.
        /// Unlisted members are ignored; only the first promotion is read.
        /// </summary>
        public static bool TryParse(string? body, out InHouseAdServerJsonResponse response) => TryParse(body, out response, out _);

        /// <summary>As <see cref="TryParse(string?, out InHouseAdServerJsonResponse)"/>, also telling why an answer could not be read.</summary>
        public static bool TryParse(string? body, out InHouseAdServerJsonResponse response, out string why)
        {
            // Set before any check, so a failed parse leaves an empty, non-null response. That
            // looks the same as a valid answer without a promotion, so callers must test the
            // return value.
            response = new InHouseAdServerJsonResponse();
            if (string.IsNullOrWhiteSpace(body))
            {
                why = "The answer is empty.";
                return false;
            }
            try
            {
                // Nesting deeper than 32 raises JsonException and ends in the catch below. A
                // normal answer needs four levels: root, "promotions" array, promotion, "banners".
                // The document is disposed on return, so only strings and booleans taken from it
                // may leave this method.
                using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 32 });
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                {
                    why = $"The answer is a JSON {Kind(root.ValueKind)}, not an object.";
                    return false;
                }
                // These defaults stand for missing members: "{}" parses as no error and no
                // promotion, which the manager reports as no inventory.
                bool error = false;
                string? message = null;
                Promotion? promotion = null;
                // A repeated member is checked each time it occurs, and the last one wins.
                foreach (var member in root.EnumerateObject())
                {
                    switch (member.Name)
                    {
                        case "error":
                            if (member.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                            {
                                why = $"\"error\" is a {Kind(member.Value.ValueKind)}, not a boolean.";
                                return false;
                            }
                            error = member.Value.GetBoolean();
                            break;
                        case "message":
                            if (!TryReadString(member.Value, out message))
                            {
                                why = $"\"message\" is a {Kind(member.Value.ValueKind)}, not a string.";
                                return false;
                            }
                            break;
                        case "promotions":
                            // Null means the same as a missing member or an empty array: no
                            // promotion, but still a readable answer.
                            if (member.Value.ValueKind == JsonValueKind.Null) { promotion = null; break; }
                            if (member.Value.ValueKind != JsonValueKind.Array)
                            {
                                why = $"\"promotions\" is a {Kind(member.Value.ValueKind)}, not an array.";
                                return false;
                            }
                            promotion = null;
                            // The length test must come first, because indexing an empty array
                            // throws an exception that the catch below does not handle.
                            if (member.Value.GetArrayLength() > 0 && !TryReadPromotion(member.Value[0], out promotion, out why)) return false;
                            break;
                    }
                }
                // Built only after the whole loop has passed, so a failure halfway never exposes
                // partly read values.
                response = new InHouseAdServerJsonResponse { Error = error, ErrorMessage = message, Promotion = promotion };
                why = string.Empty;
                return true;
            }
            catch (JsonException ex)
            {
                why = "The answer is not valid JSON: " + ex.Message;
                return false;
            }
        }

        private static string Kind(JsonValueKind kind) => kind switch
        {
            JsonValueKind.Object => "object",
            JsonValueKind.Array => "array",
            JsonValueKind.String => "string",
            JsonValueKind.Number => "number",
            JsonValueKind.True or JsonValueKind.False => "boolean",
            JsonValueKind.Null => "null",
            _ => "value",
        };

        private static bool TryReadPromotion(JsonElement element, out Promotion? promotion, out string why)
        {
            promotion = null;
            if (element.ValueKind != JsonValueKind.Object)
            {
                why = $"The first promotion is a {Kind(element.ValueKind)}, not an object.";
                return false;
            }
            string? target = null;
            // Stays null until "banners" is seen, which tells a missing member (refused) from an
            // empty object (accepted with no sizes).
            Dictionary<AdSize, string>? banners = null;
            foreach (var member in element.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "target":
                        if (!TryReadString(member.Value, out target))
                        {
                            why = $"The promotion's \"target\" is a {Kind(member.Value.ValueKind)}, not a string.";
                            return false;
                        }
                        break;
                    case "banners":
                        if (member.Value.ValueKind != JsonValueKind.Object)
                        {
                            why = $"The promotion's \"banners\" is a {Kind(member.Value.ValueKind)}, not an object.";
                            return false;
                        }
                        // A fresh dictionary per occurrence, so a repeated "banners" replaces the
                        // earlier one instead of merging with it.
                        banners = new Dictionary<AdSize, string>();
                        foreach (var banner in member.Value.EnumerateObject())
                        {
                            // One unknown name refuses the whole answer, even if the requested
                            // size is present: "square" beside "hero" fails. A new size therefore
                            // has to be in AdSize and its wire names before the server sends it.
                            if (!AdSizeExtensions.TryParseWireName(banner.Name, out var size))
                            {
                                why = $"The banner name \"{OutsideText.ForLog(banner.Name, 40)}\" is no banner size.";
                                return false;
                            }
                            if (banner.Value.ValueKind != JsonValueKind.String)
                            {
                                // The name can be quoted as it is here, since it has just matched
                                // a known wire name.
                                why = $"The \"{banner.Name}\" banner's address is a {Kind(banner.Value.ValueKind)}, not a string.";
                                return false;
                            }
                            // Assigning through the indexer lets a repeated size overwrite the
                            // earlier address, where Add would throw.
                            banners[size] = banner.Value.GetString()!;
                        }
                        break;
                }
            }
            if (banners is null)
            {
                why = "The promotion has no \"banners\".";
                return false;
            }
            promotion = new Promotion { Target = target, Banners = banners };
            why = string.Empty;
            return true;
        }

        /// <summary>
        /// JSON null succeeds with a null value; any other kind but a string fails, also leaving
        /// null.
        /// </summary>
        private static bool TryReadString(JsonElement element, out string? value)
        {
            value = null;
            if (element.ValueKind == JsonValueKind.Null) return true;
            if (element.ValueKind != JsonValueKind.String) return false;
            value = element.GetString();
            return true;
        }
    }
}
