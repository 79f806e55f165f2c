/*
 * Base for objects stored as JSON, holding the bookkeeping that travels with a derived class's own
 * data. The negative property orders write these fields ahead of the derived properties, whose
 * default order is 0. The sequence and the deleted mark are read and written atomically, so
 * threads can share them without a lock.
 */
using System.Text.Json.Serialization;

namespace Bastionfray.Backend.Core.Contracts;

/// <summary>The base of a storage object class; <typeparamref name="T"/> is the class itself.</summary>
public abstract class StorageObject<T> : IStorageObject where T : StorageObject<T>
{
    long _sequence;
    int _isDeleted;

    /// <summary>
    /// A new object has sequence 0, so this is false until the sequence is set to exactly 1.
    /// </summary>
    [JsonIgnore]
    public bool IsDefault => Sequence == 1;

    [JsonIgnore]
    public bool IsDeleted => Volatile.Read(ref _isDeleted) == 1;

    /// <summary>
    /// Implemented explicitly, so it is called only through IStorageObject; nothing in this class
    /// clears the mark again.
    /// </summary>
    void IStorageObject.SetAsDeleted()
    {
        Interlocked.MemoryBarrier();
        Interlocked.Exchange(ref _isDeleted, 1);
    }

    [JsonPropertyName("sequence")]
    [JsonPropertyOrder(-3)]
    public long Sequence
    {
        // A plain 64-bit read can be torn in a 32-bit process; Interlocked keeps it whole.
        get => Interlocked.Read(ref _sequence);
        set => Interlocked.Exchange(ref _sequence, value);
    }

    [JsonPropertyName("_installationId")]
    [JsonPropertyOrder(-2)]
    public string? InstallationId { get; set; }

    [JsonPropertyName("_ancestorHash")]
    [JsonPropertyOrder(-1)]
    public string? AncestorHash { get; set; }

    /// <summary>
    /// Left out of the JSON when null, so objects without unanswered writes carry no extra field.
    /// </summary>
    [JsonPropertyName("_unanswered")]
    [JsonPropertyOrder(-1)]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public UnansweredWrites? Unanswered { get; set; }

    [JsonPropertyName("_broughtBack")]
    [JsonPropertyOrder(-1)]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? BroughtBack { get; set; }

    /// <summary>
    /// Empty here, so an override need not call the base method.
    /// </summary>
    public virtual void OnLoaded()
    {
    }

    public virtual void OnBeforeSave()
    {
    }
}
