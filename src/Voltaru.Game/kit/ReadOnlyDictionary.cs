/*
 * Lets callers read a dictionary through IDictionary without changing it: each read is forwarded
 * to the wrapped instance when called, while the mutating members throw NotSupportedException
 * before reaching it.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Voltaru.Game.Kit;

/// <summary>A read-only view of a dictionary: reads go to the wrapped one, every change fails.</summary>
public sealed class ReadOnlyDictionary<TKey, TValue> : IDictionary<TKey, TValue>
    where TKey : notnull
{
    const string Message = "This dictionary is read-only";
    readonly IDictionary<TKey, TValue> inner;

    /// <summary>
    /// Keeps the reference, not a copy, so an entry later added to the source dictionary also
    /// raises Count here.
    /// </summary>
    public ReadOnlyDictionary(IDictionary<TKey, TValue> dictionary) => inner = dictionary;

    public TValue this[TKey key]
    {
        get => inner[key];
        set => throw new NotSupportedException(Message);
    }

    public ICollection<TKey> Keys => inner.Keys;

    public ICollection<TValue> Values => inner.Values;

    public int Count => inner.Count;

    /// <summary>
    /// True even when the wrapped dictionary is writable, so callers that test it first can avoid
    /// the exceptions.
    /// </summary>
    public bool IsReadOnly => true;

    public void Add(TKey key, TValue value) => throw new NotSupportedException(Message);

    public void Add(KeyValuePair<TKey, TValue> item) => throw new NotSupportedException(Message);

    public void Clear() => throw new NotSupportedException(Message);

    public bool Contains(KeyValuePair<TKey, TValue> item) => inner.Contains(item);

    public bool ContainsKey(TKey key) => inner.ContainsKey(key);

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => inner.CopyTo(array, arrayIndex);

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => inner.GetEnumerator();

    /// <summary>
    /// Throws even for an absent key, where a writable dictionary would return false.
    /// </summary>
    public bool Remove(TKey key) => throw new NotSupportedException(Message);

    public bool Remove(KeyValuePair<TKey, TValue> item) => throw new NotSupportedException(Message);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => inner.TryGetValue(key, out value);

    /// <summary>
    /// Non-generic enumeration uses the generic enumerator above, so both yield the same pairs.
    /// </summary>
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
