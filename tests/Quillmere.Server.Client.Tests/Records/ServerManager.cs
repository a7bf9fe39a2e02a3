/*
 * Holds two nested records of plain integer date parts, with no defaults or checks, so unset parts
 * read as zero.
 */
namespace Quillmere.Server.Client.Tests;

public sealed class ServerManager
{
    public sealed class SaveData
    {
        public int year;
        public int month;
        public int day;
    }

    public sealed class AgeData
    {
        public int userYear;
        public int userMonth;
        public int userDay;
    }
}
