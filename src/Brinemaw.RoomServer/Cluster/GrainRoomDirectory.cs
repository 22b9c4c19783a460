using Brinemaw.Net;
using Brinemaw.Net.Server.Routing;
using Orleans.Runtime;

namespace Brinemaw.RoomServer.Cluster;

/// <summary>
/// A region's room directory in the cluster, as its region server on this node sees it: requests go to the
/// region's directory grain; this node's report is sent there several times a second and the lobby fetched back,
/// each by one background loop, so the region's service thread never waits on the cluster.
/// </summary>
public sealed class GrainRoomDirectory : IRoomDirectory, IDisposable
{
    private readonly IRegionDirectoryGrain _grain;
    private readonly NetLog _log;
    private readonly TimeSpan _timeout;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _reportReady = new(0, 1);
    private NodeReport? _report;
    private volatile LobbySnapshot? _lobby;
    private readonly Task _reporting, _polling;
    private bool _warned;

    public GrainRoomDirectory(IGrainFactory grains, string region, string nodeId, NetLog log, TimeSpan timeout)
    {
        _grain = grains.GetGrain<IRegionDirectoryGrain>(region);
        NodeId = nodeId;
        _log = log;
        _timeout = timeout;
        _reporting = Task.Run(ReportLoop);
        _polling = Task.Run(PollLoop);
    }

    public bool IsShared => true;
    public string NodeId { get; }
    public LobbySnapshot? Lobby => _lobby;

    public async Task<RouteAnswer> RouteAsync(RouteRequest request)
    {
        var bytes = RouteCodec.ToBytes(request);
        try { return RouteCodec.Answer(await _grain.Route(bytes).WaitAsync(_timeout)); }
        catch (Exception e) when (e is TimeoutException or SiloUnavailableException)
        {
            // the directory's node just died: once membership has said so the directory is back on a live node
            return RouteCodec.Answer(await _grain.Route(bytes).WaitAsync(_timeout));
        }
    }

    public void Publish(NodeReport report)
    {
        Volatile.Write(ref _report, report);
        if (_reportReady.CurrentCount == 0) try { _reportReady.Release(); } catch (SemaphoreFullException) { }
    }

    private async Task ReportLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await _reportReady.WaitAsync(_stop.Token);
                var report = Volatile.Read(ref _report);
                if (report == null) continue;
                await _grain.Report(report.ToBytes()).WaitAsync(_timeout, _stop.Token);
                Recovered();
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested) { return; }
            catch (Exception e) { Trouble("report", e); await Pause(); }
        }
    }

    private async Task PollLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var bytes = await _grain.Lobby(_lobby?.Version ?? -1).WaitAsync(_timeout, _stop.Token);
                if (bytes != null) _lobby = LobbySnapshot.FromBytes(bytes);
                Recovered();
                await Task.Delay(200, _stop.Token);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested) { return; }
            catch (Exception e) { Trouble("lobby", e); await Pause(); }
        }
    }

    private async Task Pause()
    {
        try { await Task.Delay(250, _stop.Token); } catch (OperationCanceledException) { }
    }

    private void Trouble(string what, Exception e)
    {
        if (_warned) return;
        _warned = true;
        _log.Warn($"cluster: the room directory did not take this node's {what}: {e.GetBaseException().Message}");
    }

    private void Recovered()
    {
        if (!_warned) return;
        _warned = false;
        _log.Info("cluster: the room directory answers again");
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { Task.WaitAll([_reporting, _polling], 2000); } catch (AggregateException) { }
    }
}
