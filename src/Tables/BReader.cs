namespace Velmora.Tables;

/// <summary>Base of every table record: reads itself, registers itself in <see cref="Table"/>, gives its key.</summary>
public abstract class BReader
{
    /// <summary>False when there is no reader or its stream is at its end; records read their fields after it.</summary>
    public virtual bool Read(BinaryReader? br) => br != null && br.BaseStream.Position < br.BaseStream.Length;

    /// <summary>Adds the record to its table.</summary>
    public virtual bool Regist() => true;

    /// <summary>The record's key, widened to 32 bits.</summary>
    public virtual int NUM => 0;
}

/// <summary>
/// A record whose fields, in declaration order, are the table's file layout. The reader and the
/// registration come from the table's schema, so the layout is written down once, in the record.
/// </summary>
public abstract class BReader<T> : BReader where T : BReader<T>, new()
{
    /// <inheritdoc />
    public override bool Read(BinaryReader? br)
    {
        if (!base.Read(br))
            return false;
        TableSchema<T>.Fill((T)this, br!);
        return true;
    }

    /// <inheritdoc />
    public override bool Regist()
    {
        var rows = TableSchema<T>.Rows;
        int key = NUM;
        if (TableSchema<T>.Schema.ReplacesDuplicateKeys)
            rows[key] = (T)this;
        else if (!rows.TryAdd(key, (T)this))
            throw new TableDuplicateKeyException(TableSchema<T>.Schema.Name, key);
        return true;
    }
}

/// <summary>A second row with a key that the table already holds.</summary>
public sealed class TableDuplicateKeyException : Exception
{
    /// <summary>Creates the error for a table and key.</summary>
    public TableDuplicateKeyException(string table, int key)
        : base($"duplicate key {key} in table {table}")
    {
        TableName = table;
        Key = key;
    }

    /// <summary>Not used; present for the standard exception shape.</summary>
    public TableDuplicateKeyException() : this("", 0) { }

    /// <summary>Not used; present for the standard exception shape.</summary>
    public TableDuplicateKeyException(string message, Exception inner) : base(message, inner) => TableName = "";

    /// <summary>The table's name.</summary>
    public string TableName { get; }

    /// <summary>The repeated key.</summary>
    public int Key { get; }
}
