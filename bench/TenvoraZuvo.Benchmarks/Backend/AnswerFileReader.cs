using Microsoft.Data.Sqlite;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>Reads back what the answer intake stored, from its own file, on a connection of the benchmark's own.</summary>
public static class AnswerFileReader
{
    /// <summary>The submissions per option of one question of one show.</summary>
    public static long[] SubmittedPerOption(string filePath, string quizId, int questionIdx, int options)
    {
        using var connection = Open(filePath);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT answer_idx, count(*) FROM answers WHERE quiz = $quiz AND question = $question AND submitted = 1 GROUP BY answer_idx;";
        command.Parameters.AddWithValue("$quiz", quizId);
        command.Parameters.AddWithValue("$question", questionIdx);
        var counts = new long[options];
        using var reader = command.ExecuteReader();
        while (reader.Read())
            if (reader.GetInt32(0) is int option and >= 0 && option < options) counts[option] += reader.GetInt64(1);
        return counts;
    }

    /// <summary>Deletes the rows of one show (between rounds, while the intake is idle).</summary>
    public static void DeleteShow(string filePath, string quizId)
    {
        using var connection = Open(filePath);
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM answers WHERE quiz = $quiz;";
        command.Parameters.AddWithValue("$quiz", quizId);
        command.ExecuteNonQuery();
    }

    private static SqliteConnection Open(string filePath)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
        connection.Open();
        return connection;
    }
}
