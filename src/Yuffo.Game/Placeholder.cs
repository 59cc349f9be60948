namespace Yuffo.Game; internal static class Placeholder {}
