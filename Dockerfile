# The standalone Lanefire server: built with the SDK, run on the ASP.NET Core runtime image as its
# unprivileged "app" user, with the data folder (SQLite store, pictures) on a volume.
#   docker build -t lanefire-server .
#   docker run -d -p 8080:8080 -v lanefire-data:/data lanefire-server
# Settings are LANEFIRE_* variables (see `docker run --rm lanefire-server --help`).
ARG SDK_IMAGE=mcr.microsoft.com/dotnet/sdk:10.0
ARG RUNTIME_IMAGE=mcr.microsoft.com/dotnet/aspnet:10.0

FROM ${SDK_IMAGE} AS build
WORKDIR /src
# The projects alone first, so a change to the code does not restore the packages again.
COPY Directory.Build.props ./
COPY src/Lanefire.Server/Lanefire.Server.csproj src/Lanefire.Server/
COPY src/Lanefire.Verifier/Lanefire.Verifier.csproj src/Lanefire.Verifier/
COPY src/Lanefire.Game/Lanefire.Game.csproj src/Lanefire.Game/
COPY src/Lanefire.Engine/Lanefire.Engine.csproj src/Lanefire.Engine/
RUN dotnet restore src/Lanefire.Server/Lanefire.Server.csproj && dotnet restore src/Lanefire.Verifier/Lanefire.Verifier.csproj
COPY src/Lanefire.Server/ src/Lanefire.Server/
COPY src/Lanefire.Verifier/ src/Lanefire.Verifier/
COPY src/Lanefire.Game/ src/Lanefire.Game/
COPY src/Lanefire.Engine/ src/Lanefire.Engine/
COPY assets/config/ assets/config/
# The re-play worker beside the server, where the server looks for it (docs/replays.md).
RUN dotnet publish src/Lanefire.Server/Lanefire.Server.csproj -c Release -o /app --no-restore -p:UseAppHost=false \
 && dotnet publish src/Lanefire.Verifier/Lanefire.Verifier.csproj -c Release -o /app --no-restore -p:UseAppHost=false

FROM ${RUNTIME_IMAGE}
WORKDIR /app
COPY --from=build /app ./
RUN mkdir -p /data && chown app:app /data && chmod 0700 /data
USER app
ENV LANEFIRE_URLS=http://0.0.0.0:8080 \
    LANEFIRE_DATA_DIR=/data \
    DOTNET_CLI_TELEMETRY_OPTOUT=1
VOLUME ["/data"]
EXPOSE 8080
# The runtime image has no curl: the server's own probe command asks /healthz.
HEALTHCHECK --interval=30s --timeout=5s --start-period=15s --retries=3 \
    CMD ["dotnet", "/app/Lanefire.Server.dll", "health", "http://127.0.0.1:8080/healthz"]
ENTRYPOINT ["dotnet", "/app/Lanefire.Server.dll"]
