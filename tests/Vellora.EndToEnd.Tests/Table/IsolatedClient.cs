using System.Reflection;
using System.Text.Json.Nodes;

namespace Vellora.EndToEnd.Tests.Table;

/// <summary>
/// A <see cref="TableDriver"/> living in its own <see cref="ClientLoadContext"/>, reached by name
/// with plain values only, since its types are not the test's types.
/// </summary>
public sealed class IsolatedClient : IDisposable
{
    private readonly object _driver;
    private readonly Type _type;

    public IsolatedClient(string name, Uri configAddress, Uri baseAddress, string key, string iv, string folder, bool autoPlay)
    {
        var context = new ClientLoadContext(AppContext.BaseDirectory);
        var assembly = context.LoadFromAssemblyPath(typeof(TableDriver).Assembly.Location);
        _type = assembly.GetType(typeof(TableDriver).FullName!, throwOnError: true)!;
        _driver = Activator.CreateInstance(_type, name, configAddress.ToString(), baseAddress.ToString(), key, iv, folder, autoPlay)!;
        Name = name;
    }

    public string Name { get; }

    /// <summary>The driver's view of the client as JSON (see <see cref="TableDriver.State"/>).</summary>
    public JsonObject State => JsonNode.Parse(Call<string>(nameof(TableDriver.State)))!.AsObject();

    public bool Step() => Call<bool>(nameof(TableDriver.Step));

    public void Do(string action) => Call<object?>(nameof(TableDriver.Do), action);

    public string LogTail() => Call<string>(nameof(TableDriver.LogTail));

    private T Call<T>(string method, params object[] args)
    {
        try
        {
            return (T)_type.GetMethod(method)!.Invoke(_driver, args)!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    public void Dispose() => ((IDisposable)_driver).Dispose();
}
