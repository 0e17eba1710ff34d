/*
 * Filters, counts and scores the cached entries for a search. Query walks the list once: GUID and
 * kind come first, then the category counts, then the category filter and the text search. Search
 * picks the texts to look at, and Match turns the place of a hit into its score. Hits are appended
 * to the query object, so a caller that wants a fresh answer resets it first.
 */
using static Varnok.Game.Content.Cache.LoaderType;

namespace Varnok.Game.Content.Cache;

public sealed partial class CacheSystem
{
    // A hit scores its position in the text plus the base of that text.
    private const int FileNameScore = 100;
    /// <summary>
    /// Steps of 100 rank the texts while matches start within the first 100 characters. Position
    /// 120 in a description scores 320, behind an author name hit at position 5 with 305.
    /// </summary>
    private const int DescriptionScore = 200;
    private const int AuthorNameScore = 300;
    private const int AuthorEmailScore = 400;

    /// <summary>Adds the matching entries to the query's results, sorts them and returns their number.</summary>
    public int Query(CacheQuery query)
    {
        // The cleaned text is written back to the query. Match lowers only the text it searches,
        // so the search string must be lower case already.
        string search = query.cqy_search_string = (query.cqy_search_string ?? "").ToLowerInvariant();
        string guid = query.cqy_filter_guid = (query.cqy_filter_guid ?? "").ToLowerInvariant();
        query.cqy_filter_target_filename = (query.cqy_filter_target_filename ?? "").ToLowerInvariant();
        long now = UnixSeconds(DateTimeOffset.UtcNow);

        foreach (var entry in m_entries)
        {
            // An empty GUID filter lets all entries through, but LT_None matches no kind, so a
            // query must set its type to find anything.
            if ((guid.Length > 0 && entry.guid != guid) || !IsOfKind(entry, query.cqy_filter_type))
                continue;

            // An entry added 3600 seconds ago is fresh; one with time 0 is far too old.
            bool fresh = now - entry.addtimestamp < CACHE_FILE_FRESHNESS;
            IncrementUsage(query, entry.categoryid);
            IncrementUsage(query, CacheCategories.All);
            if (fresh)
                IncrementUsage(query, CacheCategories.Fresh);

            // The category is tested first, because Search may have to parse the entry's file.
            if (
                IsInCategory(entry, fresh, query.cqy_filter_category_id)
                && Search(entry, query.cqy_search_method, search, out int score)
            )
            {
                query.cqy_results.Add(new CacheQueryResult(entry, score));
                query.cqy_res_last_update = Math.Max(query.cqy_res_last_update, entry.addtimestamp);
            }
        }

        // Ties are settled by display name, so sorting can itself trigger parsing. The count
        // includes hits left from earlier queries.
        query.cqy_results.Sort();
        return query.cqy_results.Count;
    }

    private static bool IsOfKind(CacheEntry entry, LoaderType type) =>
        entry.fext switch
        {
            "skin" => type is LT_Skin,
            "addonpart" => type is LT_AddonPart,
            "tuneup" => type is LT_Tuneup,
            "assetpack" => type is LT_AssetPack,
            "dashboard" => type is LT_DashBoard,
            "gadget" => type is LT_Gadget,
            "qorr" => type is LT_Vehicle or LT_Truck or LT_AllBeam,
            "car" => type is LT_Vehicle or LT_Truck or LT_Car or LT_AllBeam,
            "boat" => type is LT_Boat or LT_AllBeam,
            "airplane" => type is LT_Airplane or LT_AllBeam,
            "trailer" => type is LT_Trailer or LT_Extension or LT_AllBeam,
            "train" => type is LT_Train or LT_AllBeam,
            "load" => type is LT_Load or LT_Extension or LT_AllBeam,
            _ => false,
        };

    /// <summary>
    /// Ids below FirstPseudo are real categories and must be equal. Of the others, Fresh takes only
    /// fresh entries and the rest take all.
    /// </summary>
    private static bool IsInCategory(CacheEntry entry, bool fresh, int category) =>
        category < CacheCategories.FirstPseudo
            ? entry.categoryid == category
            : fresh || category != CacheCategories.Fresh;

    private static void IncrementUsage(CacheQuery query, int category) =>
        query.cqy_res_category_usage[category] = query.cqy_res_category_usage.GetValueOrDefault(category) + 1;

    /// <summary>
    /// The first text that matches sets the score and ends the search, even if a later text would
    /// score lower. Other methods accept the entry with score 0, which leaves the order to the
    /// display name.
    /// </summary>
    private static bool Search(CacheEntry entry, CacheSearchMethod method, string text, out int score)
    {
        score = 0;
        return method switch
        {
            CacheSearchMethod.FULLTEXT => Match(ref score, entry.dname, text, 0)
                || Match(ref score, entry.fname, text, FileNameScore)
                || Match(ref score, entry.description, text, DescriptionScore)
                || MatchAuthors(ref score, entry, text, AuthorNameScore, AuthorEmailScore),
            CacheSearchMethod.GUID => Match(ref score, entry.guid, text, 0),
            CacheSearchMethod.AUTHORS => MatchAuthors(ref score, entry, text, 0, 0),
            CacheSearchMethod.WHEELS => Match(ref score, WheelFormula(entry), text, 0),
            CacheSearchMethod.FILENAME => Match(ref score, entry.fname, text, FileNameScore),
            _ => true,
        };
    }

    private static string WheelFormula(CacheEntry entry)
    {
        // The wheel counts are plain fields that do not trigger parsing themselves.
        entry.EnsureDetails();
        return $"{entry.wheelcount}x{entry.propwheelcount}";
    }

    /// <summary>
    /// Authors are tried in order, name before email, and the first hit sets the score.
    /// </summary>
    private static bool MatchAuthors(ref int score, CacheEntry entry, string text, int nameScore, int emailScore)
    {
        foreach (var author in entry.authors)
        {
            if (Match(ref score, author.name, text, nameScore) || Match(ref score, author.email, text, emailScore))
                return true;
        }
        return false;
    }

    private static bool Match(ref int score, string? data, string text, int baseScore)
    {
        // "kar" is at position 4 in "Red Kart", so with base 100 it scores 104. An empty search
        // text is found at position 0 of any text.
        int position = (data ?? "").ToLowerInvariant().IndexOf(text, StringComparison.Ordinal);
        if (position >= 0)
            score = baseScore + position;
        return position >= 0;
    }
}
