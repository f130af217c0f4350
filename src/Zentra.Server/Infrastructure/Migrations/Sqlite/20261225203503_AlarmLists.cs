/*
 * Adds a table holding at most one alarm list per user, stored whole as JSON text and tied to the
 * users table, which must already exist. Down drops it with the lists in it.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Zentra.Server.Infrastructure.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class AlarmLists : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.CreateTable(
                name: "user_alarm_lists",
                columns: table => new
                {
                    UserId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    ListJson = table.Column<string>(type: "TEXT", nullable: false),
                    UpdatedOn = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_user_alarm_lists", x => x.UserId);
                    // Where SQLite enforces foreign keys, a list can't be stored for an unknown
                    // user, and deleting a user deletes their list too. Without the cascade, a
                    // remaining list would block that delete.
                    table.ForeignKey(
                        name: "FK_user_alarm_lists_users_UserId",
                        column: x => x.UserId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "user_alarm_lists");
        }
    }
}
