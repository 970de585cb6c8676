using System.Data.Common;

namespace Trivium.Server.Data;

/// <summary>
/// The prepared statements a writer keeps, by text, at most <paramref name="capacity"/> of them. Keeping
/// one more when full drops (and disposes) the one used longest ago, so the statements every write
/// runs stay prepared however many texts built from varying parts (one per number of rows of a
/// many-row insert) pass through; otherwise such texts would take every place and each write's own
/// statements would be compiled again on every run.
/// </summary>
public sealed class KeptStatements(int capacity)
{
    private readonly Dictionary<string, LinkedListNode<(string Sql, DbCommand Command)>> _bySql = new(StringComparer.Ordinal);
    // Most recently used first.
    private readonly LinkedList<(string Sql, DbCommand Command)> _recent = new();

    public int Count => _bySql.Count;

    public IEnumerable<DbCommand> Commands => _recent.Select(e => e.Command);

    /// <summary>The statement kept for <paramref name="sql"/>, which becomes the most recently used.</summary>
    public bool TryGet(string sql, out DbCommand command)
    {
        if (!_bySql.TryGetValue(sql, out var node))
        {
            command = null!;
            return false;
        }
        if (node != _recent.First)
        {
            _recent.Remove(node);
            _recent.AddFirst(node);
        }
        command = node.Value.Command;
        return true;
    }

    /// <summary>
    /// Keeps <paramref name="command"/> for its text as the most recently used, in place of (and
    /// disposing) any kept before for the same text; drops the least recently used when full.
    /// </summary>
    public void Keep(string sql, DbCommand command)
    {
        if (_bySql.Remove(sql, out var old))
        {
            _recent.Remove(old);
            if (!ReferenceEquals(old.Value.Command, command)) old.Value.Command.Dispose();
        }
        else if (_bySql.Count >= Math.Max(1, capacity) && _recent.Last is { } last)
        {
            _recent.RemoveLast();
            _bySql.Remove(last.Value.Sql);
            last.Value.Command.Dispose();
        }
        _bySql[sql] = _recent.AddFirst((sql, command));
    }

    /// <summary>Forgets every statement without disposing them (the caller disposes <see cref="Commands"/> first).</summary>
    public void Clear()
    {
        _bySql.Clear();
        _recent.Clear();
    }
}
