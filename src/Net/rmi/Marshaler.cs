using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessel;

namespace RemoteClass;

/// <summary>A record that writes its fields into a message and reads them back in the same order.</summary>
public interface IMarshallable
{
    /// <summary>Reads the fields in wire order; false on a read failure (fields read so far stay).</summary>
    bool Read(CMessage msg);

    /// <summary>Writes the fields in wire order; a value that does not fit marks the message failed.</summary>
    void Write(CMessage msg);
}

/// <summary>What the list reader needs of a record type: its smallest wire size and a fresh record.</summary>
public interface IWireRecord<TSelf> : IMarshallable
    where TSelf : IWireRecord<TSelf>
{
    static abstract int MinWireSize { get; }

    /// <summary>Packed, fixed-width, no bools: in memory exactly its wire bytes on a little-endian machine.</summary>
    static abstract bool IsBlittable { get; }

    static abstract TSelf NewForRead();
}

/// <summary>
/// A reply record that can be read again into itself: its lists and their records are refilled in place and
/// a string equal to the one it holds stays that string. For receivers whose handlers keep none of it.
/// </summary>
public interface IKeptRecord
{
    /// <summary>As <see cref="IMarshallable.Read"/>, reusing what the record holds; false on a read failure.</summary>
    bool ReadKept(CMessage msg);
}

/// <summary>
/// The record marshaler of the generated calls: records, lists of records and lists of int32, on top
/// of the engine's primitive writers and readers. A list count read off the wire is checked against
/// the bytes that remain before anything is allocated for it.
/// </summary>
public class Marshaler : Tessel.Marshaler
{
    protected Marshaler()
    {
    }

    public static bool StructWrite<T>(CMessage msg, T value)
        where T : IMarshallable
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (value is null)
        {
            msg.MarkWriteFailed();
            return false;
        }

        value.Write(msg);
        return !msg.WriteFailed;
    }

    public static bool StructRead<T>(CMessage msg, out T value)
        where T : IWireRecord<T>
    {
        value = T.NewForRead();
        return value.Read(msg);
    }

    /// <summary>The int32 count, then every element; a missing list is a write failure.</summary>
    public static bool ListWrite<T>(CMessage msg, List<T>? list)
        where T : IWireRecord<T>
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (list is null || !msg.Write(list.Count))
        {
            msg.MarkWriteFailed();
            return false;
        }

        Span<T> items = CollectionsMarshal.AsSpan(list);
        if (Copyable<T>())
        {
            long bytes = (long)items.Length * Unsafe.SizeOf<T>();
            if (bytes > msg.Remaining || !msg.TryReserve((int)bytes, out Span<byte> target))
            {
                msg.MarkWriteFailed();
                return false;
            }

            AsBytes(items).CopyTo(target);
            return true;
        }

        for (int i = 0; i < items.Length; i++)
        {
            if (items[i] is null)
            {
                msg.MarkWriteFailed();
                return false;
            }

            items[i].Write(msg);
        }

        return !msg.WriteFailed;
    }

    /// <summary>
    /// Always a new list. A count of 0 or below reads as empty; a count that more elements than the
    /// remaining bytes could hold fails at once, before any allocation.
    /// </summary>
    public static bool ListRead<T>(CMessage msg, out List<T> list)
        where T : IWireRecord<T>
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (!msg.Read(out int count) || count > msg.Remaining / T.MinWireSize)
        {
            list = [];
            return false;
        }

        if (count <= 0)
        {
            list = [];
            return true;
        }

        list = new List<T>(count);
        CollectionsMarshal.SetCount(list, count);
        Span<T> items = CollectionsMarshal.AsSpan(list);
        if (Copyable<T>())
        {
            // The count check above already keeps count * size within the remaining bytes.
            if (!msg.TryTake(count * Unsafe.SizeOf<T>(), out ReadOnlySpan<byte> source))
            {
                return false;
            }

            source.CopyTo(AsBytes(items));
            return true;
        }

        for (int i = 0; i < items.Length; i++)
        {
            items[i] = T.NewForRead();
            if (!items[i].Read(msg))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A string into a kept field: the same text keeps the string the field holds.</summary>
    public static bool ReadSame(CMessage msg, ref string value)
    {
        ArgumentNullException.ThrowIfNull(msg);
        return msg.ReadSame(ref value);
    }

    /// <summary>
    /// As <see cref="ListRead{T}"/> with the same checks, but into <paramref name="list"/> itself: its capacity is
    /// reused, and records that can be read into themselves (<see cref="IKeptRecord"/>) are refilled in place.
    /// On a failure the list is left empty, so no mix of old and half-read records survives it.
    /// </summary>
    public static bool ListReadKept<T>(CMessage msg, List<T> list)
        where T : IWireRecord<T>
    {
        ArgumentNullException.ThrowIfNull(msg);
        ArgumentNullException.ThrowIfNull(list);
        if (ReadKeptInto(msg, list))
        {
            return true;
        }

        list.Clear();
        return false;
    }

    private static bool ReadKeptInto<T>(CMessage msg, List<T> list)
        where T : IWireRecord<T>
    {
        if (!msg.Read(out int count) || count > msg.Remaining / T.MinWireSize)
        {
            return false;
        }

        if (count <= 0)
        {
            list.Clear();
            return true;
        }

        if (Copyable<T>())
        {
            CollectionsMarshal.SetCount(list, count);
            return msg.TryTake(count * Unsafe.SizeOf<T>(), out ReadOnlySpan<byte> source)
                && source.TryCopyTo(AsBytes(CollectionsMarshal.AsSpan(list)));
        }

        int had = list.Count;
        if (count < had)
        {
            list.RemoveRange(count, had - count);
        }

        for (int i = 0; i < count; i++)
        {
            if (!typeof(T).IsValueType && i < had && list[i] is IKeptRecord kept)
            {
                if (!kept.ReadKept(msg))
                {
                    return false;
                }

                continue;
            }

            T item = T.NewForRead();
            bool read = item.Read(msg);
            if (i < had)
            {
                list[i] = item;
            }
            else
            {
                list.Add(item);
            }

            if (!read)
            {
                return false;
            }
        }

        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Copyable<T>()
        where T : IWireRecord<T> =>
        T.IsBlittable && BitConverter.IsLittleEndian && typeof(T).IsValueType
            && !RuntimeHelpers.IsReferenceOrContainsReferences<T>() && Unsafe.SizeOf<T>() == T.MinWireSize;

    private static Span<byte> AsBytes<T>(Span<T> items) =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<T, byte>(ref MemoryMarshal.GetReference(items)), items.Length * Unsafe.SizeOf<T>());

    public static bool Write(CMessage msg, List<int>? list)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (list is null || !msg.Write(list.Count))
        {
            msg.MarkWriteFailed();
            return false;
        }

        Span<int> values = CollectionsMarshal.AsSpan(list);
        if (BitConverter.IsLittleEndian)
        {
            if ((long)values.Length * 4 > msg.Remaining || !msg.TryReserve(values.Length * 4, out Span<byte> target))
            {
                msg.MarkWriteFailed();
                return false;
            }

            MemoryMarshal.AsBytes(values).CopyTo(target);
            return true;
        }

        foreach (int v in values)
        {
            msg.Write(v);
        }

        return !msg.WriteFailed;
    }

    public static bool Read(CMessage msg, out List<int> list)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (!msg.Read(out int count) || count > msg.Remaining / 4)
        {
            list = [];
            return false;
        }

        if (count <= 0)
        {
            list = [];
            return true;
        }

        list = new List<int>(count);
        CollectionsMarshal.SetCount(list, count);
        Span<int> values = CollectionsMarshal.AsSpan(list);
        msg.TryTake(count * 4, out ReadOnlySpan<byte> source);
        if (BitConverter.IsLittleEndian)
        {
            source.CopyTo(MemoryMarshal.AsBytes(values));
        }
        else
        {
            for (int i = 0; i < count; i++)
            {
                values[i] = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(source.Slice(4 * i));
            }
        }

        return true;
    }
}

/// <summary>The local time text a new room record starts with.</summary>
internal static class Clock
{
    public static string LocalTimeText() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
