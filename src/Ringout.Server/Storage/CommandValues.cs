using Microsoft.Data.Sqlite;

namespace Ringout.Server.Storage;

/// <summary>Sets a statement's parameter, reusing the parameter object the statement already has.</summary>
internal static class CommandValues
{
    public static void Set(this SqliteCommand cmd, string name, object value)
    {
        var parameters = cmd.Parameters;
        for (int i = 0; i < parameters.Count; i++)
        {
            if (string.Equals(parameters[i].ParameterName, name, StringComparison.Ordinal))
            {
                parameters[i].Value = value;
                return;
            }
        }
        parameters.AddWithValue(name, value);
    }
}
