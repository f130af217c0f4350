using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Zentra.Server.Infrastructure;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.ScaleOut;

/// <summary>Instances of one deployment started at the same moment on an empty database.</summary>
public sealed class FirstStartTests
{
    [PostgresFact]
    public async Task ThreeInstancesStartedTogetherOnAnEmptyDatabaseAllComeUpWithOneSeedAndNoStrayFiles()
    {
        for (int trial = 0; trial < 10; trial++)
        {
            await using var group = await InstanceGroup.StartAsync(3);
            Assert.Equal(3, group.Apps.Count);
            await using var scope = group.Apps[0].Services.CreateAsyncScope();
            var db = scope.ServiceProvider.GetRequiredService<ZentraDbContext>();
            var keys = await db.Items.Select(i => i.Key).ToListAsync();
            Assert.NotEmpty(keys);
            Assert.Equal(keys.Count, keys.Distinct().Count());
            Assert.Equal(1, await db.SchemaInfo.CountAsync());
            // Every file in the shared store belongs to a record: a seeder that lost the race left nothing behind.
            var named = (await db.MediaFiles.Select(m => m.FileId).ToListAsync()).Concat(await db.ClientAssets.Select(a => a.FileId).ToListAsync()).ToHashSet();
            var stored = Directory.GetFiles(group.MediaFolder).Select(Path.GetFileName).ToHashSet();
            Assert.Equal(named.Order(), stored.Order());
            foreach (var client in group.Clients) (await client.Http.GetAsync("health")).EnsureSuccessStatusCode();
        }
    }
}
