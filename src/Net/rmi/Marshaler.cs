using System.Globalization;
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

    static abstract TSelf NewForRead();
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
        where T : IMarshallable
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (list is null || !msg.Write(list.Count))
        {
            msg.MarkWriteFailed();
            return false;
        }

        Span<T> items = CollectionsMarshal.AsSpan(list);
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

    public static bool Write(CMessage msg, List<int>? list)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (list is null || !msg.Write(list.Count))
        {
            msg.MarkWriteFailed();
            return false;
        }

        foreach (int v in CollectionsMarshal.AsSpan(list))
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

        list = count <= 0 ? [] : new List<int>(count);
        for (int i = 0; i < count; i++)
        {
            msg.Read(out int v);
            list.Add(v);
        }

        return true;
    }
}

/// <summary>The local time text a new room record starts with.</summary>
internal static class Clock
{
    public static string LocalTimeText() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
