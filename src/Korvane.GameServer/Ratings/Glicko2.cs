namespace Korvane.GameServer.Ratings;

/// <summary>A rating on the Glicko scale: the rating, its deviation and its volatility.</summary>
public readonly record struct Rating(double Value, double Deviation, double Volatility)
{
    public static readonly Rating Initial = new(1500, 350, 0.06);
}

/// <summary>
/// One rating period of Glicko-2 for one player: the opponents met in it and the scores (1 win, 0.5 draw,
/// 0 loss). Internally on the Glicko-2 scale (mu, phi), converted back at the end; the new volatility comes
/// from the iteration on f(x) that the algorithm prescribes (the Illinois variant of regula falsi).
/// </summary>
public static class Glicko2
{
    private const double Scale = 173.7178;
    private const double Epsilon = 0.000001;

    /// <param name="tau">the system constant: how much the volatility may change</param>
    public static Rating Update(Rating player, IReadOnlyList<(Rating Opponent, double Score)> games, double tau = 0.5)
    {
        double mu = (player.Value - 1500) / Scale, phi = player.Deviation / Scale, sigma = player.Volatility;
        if (games.Count == 0)
        {
            // a period without games only widens the deviation
            double wider = Math.Sqrt(phi * phi + sigma * sigma);
            return player with { Deviation = Math.Min(350, wider * Scale) };
        }
        double vInverse = 0, sum = 0;
        foreach (var (o, score) in games)
        {
            double muJ = (o.Value - 1500) / Scale, phiJ = o.Deviation / Scale;
            double g = G(phiJ), e = E(mu, muJ, phiJ);
            vInverse += g * g * e * (1 - e);
            sum += g * (score - e);
        }
        double v = 1 / vInverse;
        double delta = v * sum;

        // the new volatility: the root of f
        double a = Math.Log(sigma * sigma);
        double F(double x)
        {
            double ex = Math.Exp(x);
            double d = phi * phi + v + ex;
            return ex * (delta * delta - phi * phi - v - ex) / (2 * d * d) - (x - a) / (tau * tau);
        }
        double lo = a, hi;
        if (delta * delta > phi * phi + v) hi = Math.Log(delta * delta - phi * phi - v);
        else
        {
            int k = 1;
            while (F(a - k * tau) < 0) k++;
            hi = a - k * tau;
        }
        double fLo = F(lo), fHi = F(hi);
        for (int i = 0; i < 100 && Math.Abs(hi - lo) > Epsilon; i++)
        {
            double c = lo + (lo - hi) * fLo / (fHi - fLo);
            double fC = F(c);
            if (fC * fHi <= 0)
            {
                lo = hi;
                fLo = fHi;
            }
            else fLo /= 2;
            hi = c;
            fHi = fC;
        }
        double newSigma = Math.Exp(lo / 2);

        double phiStar = Math.Sqrt(phi * phi + newSigma * newSigma);
        double newPhi = 1 / Math.Sqrt(1 / (phiStar * phiStar) + 1 / v);
        double newMu = mu + newPhi * newPhi * sum;
        return new Rating(newMu * Scale + 1500, Math.Min(350, newPhi * Scale), newSigma);
    }

    private static double G(double phi) => 1 / Math.Sqrt(1 + 3 * phi * phi / (Math.PI * Math.PI));

    private static double E(double mu, double muJ, double phiJ) => 1 / (1 + Math.Exp(-G(phiJ) * (mu - muJ)));
}
