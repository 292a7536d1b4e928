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
    private sqlite3_stmt? _insertRows;

    private const int MaxStackUserId = 128;

    // The rows one step of the several-row insert appends: runs of rows that share their show, question, time and kind.
    private const int RowsPerInsert = 32;

    // The several-row insert's parameters: the shared columns first, then each row's user id and option.
    private const int SharedParameters = 5;

    // What each insert holds bound of the columns a batch mostly shares: a reset keeps the bindings, so each is bound
    // again only when it changes.
    private Bound _single;
    private Bound _rows;
    private bool _inTransaction;

    // The rows appended and not yet inserted: a run of rows with the same shared columns, inserted RowsPerInsert at a
    // time; the rest of a run goes in row by row when the shared columns change or the transaction commits.
    private readonly string[] _runUserIds = new string[RowsPerInsert];
    private readonly int[] _runAnswers = new int[RowsPerInsert];
    private string _runQuiz = "";
    private (int QuestionIdx, int QuestionId, long At, int Submitted) _runShared;
    private int _runLength;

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
        _runLength = 0;
        Check(raw.sqlite3_exec(_handle, "BEGIN IMMEDIATE;"));
        _inTransaction = true;
    }

    /// <summary>
    /// Appends one answer to the open transaction, in arrival order. It may be inserted at a later append or at the
    /// commit, where a failure to insert it fails; either way it is in the transaction's rows before the commit.
    /// </summary>
    public void Append(string quizId, int questionIdx, int questionId, long submittedAtNanos, string userId, bool submitted, int answerIdx)
    {
        var shared = (questionIdx, questionId, submittedAtNanos, submitted ? 1 : 0);
        if (_runLength > 0 && (_runShared != shared || !string.Equals(_runQuiz, quizId, StringComparison.Ordinal))) InsertRunRowByRow();
        if (_runLength == 0)
        {
            _runQuiz = quizId;
            _runShared = shared;
        }
        _runUserIds[_runLength] = userId;
        _runAnswers[_runLength] = answerIdx;
        if (++_runLength == RowsPerInsert) InsertRun();
    }

    // A whole run in one step of the several-row insert.
    private void InsertRun()
    {
        var insert = _insertRows ??= Prepare(RowsInsertSql());
        try
        {
            BindShared(insert, ref _rows, sharedAt: 1, submittedAt: 5);
            for (int row = 0; row < RowsPerInsert; row++)
            {
                int first = SharedParameters + 1 + 2 * row;
                BindUserId(insert, first, _runUserIds[row]);
                Check(raw.sqlite3_bind_int(insert, first + 1, _runAnswers[row]));
            }
            Step(insert);
        }
        finally
        {
            raw.sqlite3_reset(insert);
            ClearRun();
        }
    }

    // What is left of a run shorter than a step of the several-row insert, one row a step.
    private void InsertRunRowByRow()
    {
        var insert = _insert ??= Prepare(
            "INSERT INTO answers(quiz, question, question_id, submitted_at, uid, submitted, answer_idx) VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7);");
        try
        {
            BindShared(insert, ref _single, sharedAt: 1, submittedAt: 6);
            for (int row = 0; row < _runLength; row++)
            {
                BindUserId(insert, 5, _runUserIds[row]);
                Check(raw.sqlite3_bind_int(insert, 7, _runAnswers[row]));
                Step(insert);
                raw.sqlite3_reset(insert);
            }
        }
        finally
        {
            raw.sqlite3_reset(insert);
            ClearRun();
        }
    }

    private void ClearRun()
    {
        // The ids are let go, so a run holds no player's id past its batch.
        Array.Clear(_runUserIds, 0, _runLength);
        _runLength = 0;
    }

    private static string RowsInsertSql()
    {
        var sql = new System.Text.StringBuilder("INSERT INTO answers(quiz, question, question_id, submitted_at, uid, submitted, answer_idx) VALUES ");
        for (int row = 0; row < RowsPerInsert; row++)
        {
            int first = SharedParameters + 1 + 2 * row;
            sql.Append(row == 0 ? "" : ", ").Append(System.Globalization.CultureInfo.InvariantCulture, $"(?1, ?2, ?3, ?4, ?{first}, ?5, ?{first + 1})");
        }
        return sql.Append(';').ToString();
    }

    // The run's show, question, question id and time at sharedAt.., its kind at submittedAt; rebound only when changed.
    private void BindShared(sqlite3_stmt insert, ref Bound bound, int sharedAt, int submittedAt)
    {
        if (!string.Equals(bound.Quiz, _runQuiz, StringComparison.Ordinal))
        {
            bound.Quiz = null;
            Check(raw.sqlite3_bind_text(insert, sharedAt, _runQuiz));
            bound.Quiz = _runQuiz;
        }
        if (bound.Shared != _runShared)
        {
            bound.Shared = null;
            Check(raw.sqlite3_bind_int(insert, sharedAt + 1, _runShared.QuestionIdx));
            Check(raw.sqlite3_bind_int(insert, sharedAt + 2, _runShared.QuestionId));
            Check(raw.sqlite3_bind_int64(insert, sharedAt + 3, _runShared.At));
            Check(raw.sqlite3_bind_int(insert, submittedAt, _runShared.Submitted));
            bound.Shared = _runShared;
        }
    }

    private void BindUserId(sqlite3_stmt insert, int index, string userId)
    {
        // User ids are short: encoded on the stack rather than into a new array per answer (the bind copies them).
        if (userId.Length <= MaxStackUserId)
        {
            Span<byte> utf8 = stackalloc byte[3 * MaxStackUserId];
            Check(raw.sqlite3_bind_text(insert, index, utf8[..System.Text.Encoding.UTF8.GetBytes(userId, utf8)]));
        }
        else Check(raw.sqlite3_bind_text(insert, index, userId));
    }

    private void Step(sqlite3_stmt insert)
    {
        int step = raw.sqlite3_step(insert);
        if (step != raw.SQLITE_DONE) Check(step);
    }

    /// <summary>Inserts what is appended and commits the open transaction; it is on disk when this returns.</summary>
    public void Commit()
    {
        if (_runLength > 0) InsertRunRowByRow();
        Check(raw.sqlite3_exec(_handle, "COMMIT;"));
        _inTransaction = false;
    }

    /// <summary>Drops the open transaction, if any, and everything appended to it.</summary>
    public void Rollback()
    {
        ClearRun();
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

    // What an insert holds bound of the shared columns; null while a bind of them is incomplete.
    private struct Bound
    {
        public string? Quiz;
        public (int QuestionIdx, int QuestionId, long At, int Submitted)? Shared;
    }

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
        _insertRows?.Dispose();
        _insertRows = null;
        _connection.Dispose();
    }
}
