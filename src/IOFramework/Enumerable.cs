namespace ioframework;

/// <summary>Collection utilities of the library.</summary>
public static class Enumerable
{
    public static bool IsNullOrEmpty<T>(T[]? array) => array is null || array.Length == 0;

    public static bool IsNullOrEmpty<T>(IEnumerable<T>? sequence)
    {
        switch (sequence)
        {
            case null:
                return true;
            case ICollection<T> collection:
                return collection.Count == 0;
            case IReadOnlyCollection<T> readOnly:
                return readOnly.Count == 0;
            case System.Collections.ICollection plain:
                return plain.Count == 0;
        }

        using var e = sequence.GetEnumerator();
        return !e.MoveNext();
    }

    /// <summary>Appends every non-empty sequence to <paramref name="list"/>, in the order given.</summary>
    public static void AddRanges<T>(List<T> list, params IEnumerable<T>?[] sequences)
    {
        foreach (var sequence in sequences)
        {
            if (!IsNullOrEmpty(sequence))
                list.AddRange(sequence!);
        }
    }

    public static TKey RandomKey<TKey, TValue>(IDictionary<TKey, TValue> map)
    {
        if (map.Count == 0)
            throw new InvalidOperationException("Empty dictinary.");
        return map.Keys.ElementAt(Random.Shared.Next(map.Count));
    }

    public static TValue? RandomValue<TKey, TValue>(IDictionary<TKey, TValue> map) =>
        map.Count == 0 ? default : map.Values.ElementAt(Random.Shared.Next(map.Count));

    /// <summary>The map's values in random order, each once, produced lazily.</summary>
    public static IEnumerable<TValue> RandomValues<TKey, TValue>(IDictionary<TKey, TValue> map)
    {
        var values = map.Values.ToList();
        for (int remaining = values.Count; remaining > 0; remaining--)
        {
            int pick = Random.Shared.Next(remaining);
            yield return values[pick];
            values[pick] = values[remaining - 1];
        }
    }
}
