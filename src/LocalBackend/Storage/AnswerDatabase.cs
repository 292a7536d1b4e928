using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace TenvoraZuvo.LocalBackend.Storage;

/// <summary>
/// The answers of the shows on air in a SQLite file of their own beside the back end's database (WAL journal, full
/// sync), so that their commits never wait for the database's other writers nor they for them. One table, appended
/// to in arrival order: the row id is the order, the table has no other index, and what a state commit has not folded
/// yet is the range above the last row it folded (kept in the back end's database, with the fold). The connection
/// is used by one thread at a time: the intake's writer, or a state commit while it holds that writer.
/// </summary>
internal sealed class AnswerDatabase : IDisposable
{
    public const string FileName = "answers.db";

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS answers (
            seq INTEGER PRIMARY KEY,
            quiz TEXT NOT NULL,
            question INTEGER NOT NULL,
            question_id INTEGER NOT NULL,
            submitted_at INTEGER NOT NULL,
            uid TEXT NOT NULL,
            submitted INTEGER NOT NULL,
            answer_idx INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS meta (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        """;

    private readonly SqliteConnection _connection;
    private readonly sqlite3 _handle;
    private sqlite3_stmt? _insert;

    private const int MaxStackUserId = 128;

    // What the insert holds bound of the columns a batch mostly shares: a reset keeps the bindings, so each is bound
    // again only when it changes.
    private string? _boundQuiz;
    private (int QuestionIdx, int QuestionId, long At, int Submitted)? _boundShared;
    private bool _inTransaction;

    private AnswerDatabase(string filePath, SqliteConnection connection)
    {
        FilePath = filePath;
        _connection = connection;
        _handle = connection.Handle!;
    }

    public string FilePath { get; }

    /// <summary>
    /// Made once per file: a mark of folded rows names the file it counts in, so a file made anew (its rows numbered
    /// from 1 again) is never taken for one whose rows were folded.
    /// </summary>
    public string FileId { get; private set; } = "";

    /// <summary>Opens (creating when missing, readable by the user only) the answers file of the data folder <paramref name="folder"/>.</summary>
    public static AnswerDatabase Open(string folder)
    {
        string path = Path.Combine(folder, FileName);
        // SQLite gives the -wal and -shm files the database file's mode.
        PrivateFiles.CreateEmpty(path);
        PrivateFiles.Restrict(path + "-wal");
        PrivateFiles.Restrict(path + "-shm");
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
        connection.Open();
        var database = new AnswerDatabase(path, connection);
        try
        {
            database.Execute("PRAGMA journal_mode=WAL;");
            database.Execute("PRAGMA synchronous=FULL;");
            database.Execute(Schema);
            database.FileId = database.ReadOrMakeFileId();
            return database;
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    private string ReadOrMakeFileId()
    {
        using var insert = _connection.CreateCommand();
        insert.CommandText = "INSERT INTO meta(key, value) VALUES ('file_id', $id) ON CONFLICT(key) DO NOTHING;";
        insert.Parameters.AddWithValue("$id", Guid.NewGuid().ToString("N"));
        insert.ExecuteNonQuery();
        using var read = _connection.CreateCommand();
        read.CommandText = "SELECT value FROM meta WHERE key = 'file_id';";
        return (string)read.ExecuteScalar()!;
    }

    /// <summary>Starts the transaction the next rows go into.</summary>
    public void Begin()
    {
        Check(raw.sqlite3_exec(_handle, "BEGIN IMMEDIATE;"));
        _inTransaction = true;
    }

    /// <summary>Appends one answer to the open transaction (a prepared statement, bound by position).</summary>
    public void Append(string quizId, int questionIdx, int questionId, long submittedAtNanos, string userId, bool submitted, int answerIdx)
    {
        var insert = _insert ??= Prepare(
            "INSERT INTO answers(quiz, question, question_id, submitted_at, uid, submitted, answer_idx) VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7);");
        try
        {
            if (!string.Equals(_boundQuiz, quizId, StringComparison.Ordinal))
            {
                _boundQuiz = null;
                Check(raw.sqlite3_bind_text(insert, 1, quizId));
                _boundQuiz = quizId;
            }
            var shared = (questionIdx, questionId, submittedAtNanos, submitted ? 1 : 0);
            if (_boundShared != shared)
            {
                _boundShared = null;
                Check(raw.sqlite3_bind_int(insert, 2, questionIdx));
                Check(raw.sqlite3_bind_int(insert, 3, questionId));
                Check(raw.sqlite3_bind_int64(insert, 4, submittedAtNanos));
                Check(raw.sqlite3_bind_int(insert, 6, shared.Item4));
                _boundShared = shared;
            }
            // User ids are short: encoded on the stack rather than into a new array per answer (the bind copies them).
            if (userId.Length <= MaxStackUserId)
            {
                Span<byte> utf8 = stackalloc byte[3 * MaxStackUserId];
                Check(raw.sqlite3_bind_text(insert, 5, utf8[..System.Text.Encoding.UTF8.GetBytes(userId, utf8)]));
            }
            else Check(raw.sqlite3_bind_text(insert, 5, userId));
            Check(raw.sqlite3_bind_int(insert, 7, answerIdx));
            int step = raw.sqlite3_step(insert);
            if (step != raw.SQLITE_DONE) Check(step);
        }
        finally
        {
            raw.sqlite3_reset(insert);
        }
    }

    /// <summary>Commits the open transaction; it is on disk when this returns.</summary>
    public void Commit()
    {
        Check(raw.sqlite3_exec(_handle, "COMMIT;"));
        _inTransaction = false;
    }

    /// <summary>Drops the open transaction, if any, and everything appended to it.</summary>
    public void Rollback()
    {
        if (!_inTransaction) return;
        _inTransaction = false;
        raw.sqlite3_exec(_handle, "ROLLBACK;");
    }

    /// <summary>The number of the file's newest row; 0 when it holds none.</summary>
    public long LastSeq()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT COALESCE(MAX(seq), 0) FROM answers;";
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>Every row after <paramref name="seq"/>, in arrival order.</summary>
    public IEnumerable<LoggedAnswer> ReadAfter(long seq)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT seq, quiz, question, question_id, submitted_at, uid, submitted, answer_idx FROM answers WHERE seq > $seq ORDER BY seq;";
        command.Parameters.AddWithValue("$seq", seq);
        using var reader = command.ExecuteReader();
        while (reader.Read())
            yield return new LoggedAnswer(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt32(3), reader.GetInt64(4),
                reader.GetString(5), reader.GetInt64(6) != 0, reader.GetInt32(7));
    }

    /// <summary>
    /// Deletes the rows up to <paramref name="seq"/> that are not of <paramref name="quizId"/> (rows already folded),
    /// all but the file's newest row: the next row's number follows the largest one left, so keeping it keeps the
    /// numbers rising past every mark folded so far.
    /// </summary>
    public void DeleteOthers(string quizId, long seq)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "DELETE FROM answers WHERE seq <= $seq AND quiz <> $quiz AND seq < (SELECT MAX(seq) FROM answers);";
        command.Parameters.AddWithValue("$seq", seq);
        command.Parameters.AddWithValue("$quiz", quizId);
        command.ExecuteNonQuery();
    }

    /// <summary>One stored answer: a submission, or a selection (which a later one of the same question replaces).</summary>
    public readonly record struct LoggedAnswer(
        long Seq, string QuizId, int QuestionIdx, int QuestionId, long SubmittedAtNanos, string UserId, bool Submitted, int AnswerIdx);

    private sqlite3_stmt Prepare(string sql)
    {
        Check(raw.sqlite3_prepare_v2(_handle, sql, out var statement));
        return statement;
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void Check(int code)
    {
        if (code != raw.SQLITE_OK) throw new SqliteException(raw.sqlite3_errmsg(_handle).utf8_to_string(), code);
    }

    public void Dispose()
    {
        Rollback();
        _insert?.Dispose();
        _insert = null;
        _connection.Dispose();
    }
}
