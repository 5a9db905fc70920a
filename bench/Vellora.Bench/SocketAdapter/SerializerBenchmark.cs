/*
 * Frames the same event-and-payload array with two serializers, each built in Setup with its own
 * new options, and returns the size of the result so that the work is used.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using SocketIOClient.Serializer.Decapsulation;
using SocketIOClient.Serializer.SystemTextJson;
using Vellora.Client.Services;

namespace Vellora.Bench.SocketAdapter;

/// <summary>Framing one "req" emit: the library's stock serializer against the cached-options one.</summary>
[MemoryDiagnoser]
public class SerializerBenchmark
{
    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it can outlive it. The 96 bytes become
    /// 128 Base64 characters, four for each three bytes.
    /// </summary>
    private readonly object[] _emit =
    [
        "req",
        JsonDocument.Parse("{\"data\":\"" + Convert.ToBase64String(new byte[96]) + "\"}").RootElement.Clone(),
    ];

    private SystemJsonSerializer _stock = null!;
    private CachedOptionsSerializer _cached = null!;

    [GlobalSetup]
    public void Setup()
    {
        _stock = new SystemJsonSerializer(new Decapsulator(), new JsonSerializerOptions());
        _cached = new CachedOptionsSerializer(new Decapsulator(), new JsonSerializerOptions());
    }

    [Benchmark(Baseline = true)]
    public int Stock() => _stock.Serialize(_emit).Count;

    [Benchmark]
    public int Cached() => _cached.Serialize(_emit).Count;
}
