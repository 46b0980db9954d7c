namespace Snapshape.Tests.Reliability;

static class Folders
{
    /// <summary>Whether this process can create a file in the folder: root writes into read-only folders anyway.</summary>
    public static bool CanWriteInto(string dir)
    {
        var probe = Path.Combine(dir, "probe");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
