using System.Reflection;
using System.Text;

namespace Yuffo.Server.Hosting;

/// <summary>
/// Every option under the names an operator types: --queue-limit on the command line, YUFFO_QUEUE_LIMIT in the
/// environment, both read into the section the options are bound from, the command line first.
/// </summary>
public static class Settings
{
    /// <summary>The option's name on the command line, from its property (QueueLimit: queue-limit).</summary>
    public static string Flag(string property)
    {
        var s = new StringBuilder();
        foreach (char c in property)
        {
            if (char.IsUpper(c) && s.Length > 0) s.Append('-');
            s.Append(char.ToLowerInvariant(c));
        }
        return s.ToString();
    }

    public static string Variable(string property) => "YUFFO_" + Flag(property).Replace('-', '_').ToUpperInvariant();

    /// <summary>Adds the command line's and the environment's values of every option to <paramref name="config"/>'s section.</summary>
    public static void Add(ConfigurationManager config)
    {
        var values = new Dictionary<string, string?>();
        foreach (var p in typeof(ServerOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
        {
            string? value = NonEmpty(config[Flag(p.Name)]) ?? NonEmpty(Environment.GetEnvironmentVariable(Variable(p.Name)));
            if (value is null) continue;
            bool number = p.PropertyType == typeof(int) || p.PropertyType == typeof(long) || p.PropertyType == typeof(double);
            if (number && !double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _))
                throw new ArgumentException($"--{Flag(p.Name)} takes a number, not '{value}'");
            values[$"{ServerOptions.Section}:{p.Name}"] = value;
        }
        config.AddInMemoryCollection(values);
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();
}
