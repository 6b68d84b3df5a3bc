namespace Engine.Data;

/// <summary>A value in a data file that does not fit its member: where (a path inside the entry) and why.</summary>
public sealed class DataFormatException : Exception
{
    public DataFormatException()
    {
    }

    public DataFormatException(string message)
        : base(message)
    {
    }

    public DataFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public DataFormatException(string field, string message)
        : base(message)
    {
        Field = field;
    }

    public string Field { get; } = string.Empty;
}
