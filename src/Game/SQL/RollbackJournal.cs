using System.Buffers.Binary;

namespace Brainrow.Game.SQL;

/// <summary>
/// Tells whether a hot rollback journal was left by a write to this very database file. SQLite
/// plays any journal it finds beside a file back into it, so a journal of another file (an older
/// copy, a copy restored or made afresh while the journal stayed) would write that file's pages
/// into this one. The journal's header and its copy of the first page say which file it was
/// written for: the page size, and the change counter (or the size) that file had. A journal of a
/// file whose counter happens to be one behind this one's cannot be told apart; the marks a wrong
/// playback could take are put back from the player's record.
/// </summary>
internal static class RollbackJournal
{
    private static ReadOnlySpan<byte> Magic => [0xd9, 0xd5, 0x05, 0xf9, 0x20, 0xa1, 0x63, 0xd7];

    /// <summary>Null when the journal may belong to the file (or SQLite would not play it back at all); else why it does not.</summary>
    public static string? Foreign(string journalPath, string databasePath)
    {
        byte[] journal;
        byte[] header = new byte[100];
        try
        {
            journal = File.ReadAllBytes(journalPath);
            using var db = File.OpenRead(databasePath);
            if (db.Read(header, 0, header.Length) < header.Length) return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // A file that is no database at all is damaged whatever the journal: that is for the file's check to say.
        if (!header.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8)) return null;
        if (journal.Length < 28 || !journal.AsSpan(0, 8).SequenceEqual(Magic)) return null;
        uint records = BinaryPrimitives.ReadUInt32BigEndian(journal.AsSpan(8));
        uint initialPages = BinaryPrimitives.ReadUInt32BigEndian(journal.AsSpan(16));
        uint sector = BinaryPrimitives.ReadUInt32BigEndian(journal.AsSpan(20));
        uint journalPageSize = BinaryPrimitives.ReadUInt32BigEndian(journal.AsSpan(24));

        int dbPageSize = BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(16));
        if (dbPageSize == 1) dbPageSize = 65536;
        uint changes = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(24));
        uint pages = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(28));
        bool pagesValid = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(92)) == changes;

        if (journalPageSize != dbPageSize) return $"it was written for pages of {journalPageSize} bytes, and the file has pages of {dbPageSize}";
        if (sector is < 512 or > 65536) return null;

        long recordSize = journalPageSize + 8L;
        long count = records is 0 or 0xFFFFFFFF ? (journal.Length - sector) / recordSize : records;
        for (long i = 0; i < count; i++)
        {
            long at = sector + i * recordSize;
            if (at + recordSize > journal.Length) break;
            if (BinaryPrimitives.ReadUInt32BigEndian(journal.AsSpan((int)at)) != 1) continue;
            // The first page as it was before the write: this file's counter is that one, or one more once the write reached it.
            uint before = BinaryPrimitives.ReadUInt32BigEndian(journal.AsSpan((int)at + 4 + 24));
            return changes == before || changes == unchecked(before + 1)
                ? null
                : $"it was written when the file had changed {before} times, and this file has changed {changes} times";
        }
        // The write had not reached the first page yet, so the file still tells its size before the write.
        return pagesValid && pages != initialPages
            ? $"it was written for a file of {initialPages} pages, and this file has {pages}"
            : null;
    }
}
