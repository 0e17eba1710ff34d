namespace Varnok.Game.Content.Cache;

/// <summary>Which texts of an entry a query searches.</summary>
public enum CacheSearchMethod
{
    NONE,
    FULLTEXT,
    GUID,
    AUTHORS,
    WHEELS,
    FILENAME,
}

/// <summary>One hit of a query. A lower score is a better hit; ties go by display name.</summary>
public sealed record CacheQueryResult(CacheEntry cqr_entry, int cqr_score) : IComparable<CacheQueryResult>
{
    public int CompareTo(CacheQueryResult? other)
    {
        if (other is null)
            return 1;
        return cqr_score != other.cqr_score
            ? cqr_score.CompareTo(other.cqr_score)
            : string.CompareOrdinal(cqr_entry.dname.ToLowerInvariant(), other.cqr_entry.dname.ToLowerInvariant());
    }
}

/// <summary>The filters of a search of the cache, and its results, which add up until reset. Main thread.</summary>
public sealed class CacheQuery
{
    public LoaderType cqy_filter_type = LoaderType.LT_None;
    public int cqy_filter_category_id = CacheCategories.All;
    public string? cqy_filter_guid = "";
    public string? cqy_filter_target_filename = "";
    public CacheSearchMethod cqy_search_method = CacheSearchMethod.NONE;
    public string? cqy_search_string = "";

    public readonly List<CacheQueryResult> cqy_results = [];

    /// <summary>Entries per category, counted before the category filter and the search.</summary>
    public readonly Dictionary<int, int> cqy_res_category_usage = [];

    /// <summary>When the newest hit was added, in Unix seconds.</summary>
    public long cqy_res_last_update;

    public void resetResults()
    {
        cqy_results.Clear();
        cqy_res_category_usage.Clear();
        cqy_res_last_update = 0;
    }
}
