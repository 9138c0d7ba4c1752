/*
 * Holds the lock on one data folder in an outer using block, tries for the same folder and for a
 * different one meanwhile, and takes the first again once the block has disposed its lock.
 */
using Turnfall.Engine.Storage;

namespace Turnfall.Engine.Tests.Storage;

public sealed class DataDirectoryLockTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_second_holder_of_one_data_folder_is_refused_with_a_clear_reason_until_the_first_lets_go()
    {
        using (var first = DataDirectoryLock.TryAcquire(_dir.Path, out var none))
        {
            Assert.NotNull(first);
            Assert.Equal("", none);

            Assert.Null(DataDirectoryLock.TryAcquire(_dir.Path, out var problem));
            Assert.Equal($"another Turnfall is already running with the data folder '{_dir.Path}'; " +
                         "close it first, or give this one its own folder with --data-dir", problem);
            // The lock is per folder: this process can hold a different folder while the first is
            // still locked.
            Directory.CreateDirectory(_dir.File("other"));
            using var elsewhere = DataDirectoryLock.TryAcquire(_dir.File("other"), out _);
            Assert.NotNull(elsewhere);
        }

        using var again = DataDirectoryLock.TryAcquire(_dir.Path, out _);
        Assert.NotNull(again);
    }
}
