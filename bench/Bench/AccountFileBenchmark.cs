using BenchmarkDotNet.Attributes;
using Velmora.Client;
using Velmora.Engine;

namespace Velmora.Bench;

/// <summary>
/// Writing "account.xml" as a screen does after changing a value: the document from the controls (eight slot
/// names, twenty muted players), the temporary file flushed to disk and renamed into place; and reading it back.
/// </summary>
[MemoryDiagnoser]
public class AccountFileBenchmark
{
    private string folder = "";
    private CFileControl files = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("account-bench-").FullName;
        SingletonResets.ResetAllForTests();
        CDefine.DataFolder = folder;
        _ = new HeadlessHost();
        var user = (CUserControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_USER_CONTROL)!;
        user.UserCreate("3f2c8a4e-device-identifier");
        for (byte slot = 1; slot <= 8; slot++)
            user.CoordiNameUpdate(slot, "Outfit & set " + slot);
        for (int i = 0; i < 20; i++)
            user.MuteUpdate(Guid.NewGuid());
        files = CSingleton<CFileControl>.Instance;
        files.SaveAccount();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public void SaveAccount() => files.SaveAccount();

    [Benchmark]
    public void LoadAccount() => files.LoadAccount();
}
