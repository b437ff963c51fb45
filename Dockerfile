# The score server, tessera-scores, built from this repository and run on the ASP.NET Core runtime image.
#   docker build -t tessera-scores .
#   docker run -e ConnectionStrings__Scores="Host=...;Username=...;Password=...;Database=..." -p 8080:8080 tessera-scores
FROM mcr.microsoft.com/dotnet/sdk:10.0 AS build
WORKDIR /src
COPY Directory.Build.props Directory.Packages.props .editorconfig ./
COPY src/ src/
RUN dotnet publish src/Tessera.Scores -c Release -o /app -nologo

FROM mcr.microsoft.com/dotnet/aspnet:10.0
WORKDIR /app
COPY --from=build /app ./
# Replayed games are written to a temporary data folder each; the image's /tmp serves.
USER app
ENV ASPNETCORE_URLS=http://+:8080
EXPOSE 8080
HEALTHCHECK --interval=10s --timeout=5s CMD ["dotnet", "tessera-scores.dll", "--health-check", "http://127.0.0.1:8080/health"]
ENTRYPOINT ["dotnet", "tessera-scores.dll"]
